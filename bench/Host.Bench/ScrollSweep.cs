using System.Numerics;
using Engine.UI;
using RavoUI;

namespace Host.Bench;

/// <summary>
/// Continuous scrolling of a list: 9 units a frame, down and back over 40,000 units from where the content stands.
/// The list benches measure one <see cref="Frame"/>; <see cref="Warm"/> sweeps the range once first, so every row
/// of it has been seen (sizes recorded, the pool full).
/// </summary>
public sealed class ScrollSweep(ListView list, UIRect content)
{
    readonly float _start = content.AnchoredPosition.Y;
    float _pos = content.AnchoredPosition.Y, _step = 9;

    public void Warm()
    {
        for (int i = 0; i < 2 * 40_000 / 9 + 10; i++) Frame();
    }

    public void Frame()
    {
        _pos += _step;
        if (_pos > _start + 40_000 || _pos < _start) _step = -_step;
        content.AnchoredPosition = new Vector2(0, _pos);
        list.UpdateFrame();
    }
}
