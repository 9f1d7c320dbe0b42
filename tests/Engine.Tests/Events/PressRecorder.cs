using Engine.Events;

namespace Engine.Tests.Events;

/// <summary>Handles only pointer down, up and click, writing them into a shared journal.</summary>
public class PressRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string> Journal = new();

    public void OnPointerDown(PointerEventData e) => Journal.Add($"{Node.Name}:Down");
    public void OnPointerUp(PointerEventData e) => Journal.Add($"{Node.Name}:Up");
    public void OnPointerClick(PointerEventData e) => Journal.Add($"{Node.Name}:Click{e.ClickCount}");
}
