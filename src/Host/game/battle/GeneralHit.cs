/*
 * Gives scripts its hit point array, uncopied, and that array's length.
 */
using Engine;

[ScriptVisible]
public sealed class GeneralHit : Behaviour
{
    public Node[] hitPoints = [];

    public int GetHitPointsNum() => hitPoints.Length;
    public Node[] GetHitPoints() => hitPoints;
}
