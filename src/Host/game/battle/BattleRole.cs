using Engine;
using Engine.UI;

/// <summary>A battle role's anchor points, and its sorting order taken from its canvas once.</summary>
[ScriptVisible]
public sealed class BattleRole : Behaviour
{
    public Node? actPoint, liePoint, paiPoint, campCenter, sceneCenter, battleCenter;
    public int pointOrder;

    public Node? GetAacPoint() => actPoint;
    public Node? GetLiePoint() => liePoint;
    public Node? GetPaiPoint() => paiPoint;
    public Node? CampCenter() => campCenter;
    public Node? SceneCenter() => sceneCenter;
    public Node? BattleCenter() => battleCenter;

    public int GetOrder()
    {
        if (pointOrder == 0 && GetComponent<Canvas>() is Canvas c) pointOrder = c.SortingOrder;
        return pointOrder;
    }
}
