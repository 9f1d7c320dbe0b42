using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>Battle anchors the scripts read: the battle camera, formation points and their markers.</summary>
[ScriptVisible]
public sealed class BattleCrl : Behaviour
{
    public Camera? batCamera;
    public Node[] leftPoints = [];
    public Node[] rightPoints = [];
    public Node? leftmc;
    public Node? rightmc;

    public Camera? GetBattleCamera() => batCamera;
    public Node[] GetLeftPoints() => leftPoints;
    public Node[] GetRightPoints() => rightPoints;
    public Node? GetLeftMC() => leftmc;
    public Node? GetRightMC() => rightmc;

    /// <summary>Shows or hides the marker image on every formation point.</summary>
    public void ShowEmbattleTips(bool isShow)
    {
        foreach (var p in leftPoints) if (p?.GetComponent<Image>() is Image i) i.Enabled = isShow;
        foreach (var p in rightPoints) if (p?.GetComponent<Image>() is Image i) i.Enabled = isShow;
    }
}
