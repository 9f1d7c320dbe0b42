/*
 * Holds the scene's position nodes for the left and right sides and hands them to scripts through
 * getters. It computes nothing: counts are read from the array lengths at each call, and nodes
 * come straight from the fields.
 */
using Engine;

/// <summary>Fight positions of both sides, read by the scripts.</summary>
[ScriptVisible]
public sealed class FightSceneMgr : Behaviour
{
    /// <summary>
    /// Empty arrays by default, so an unfilled group counts 0 rather than failing. The getters
    /// return these same arrays, so a caller that writes to an element changes it for all readers.
    /// </summary>
    public Node[] FightLeft = [], FightRight = [], LeftAct = [], RightAct = [], HitLeftL = [], HitRightL = [], HitLeftP = [], HitRightP = [];
    public Node? LeftFlag, RightFlag, LeftCenter, RightCneter, Cneter;

    public int LeftPosNum() => FightLeft.Length;
    public int RightPosNum() => FightRight.Length;
    public Node[] GetLeftPos() => FightLeft;
    public Node[] GetRightPos() => FightRight;
    public int LeftActNum() => LeftAct.Length;
    public int RightActNum() => RightAct.Length;
    public Node[] GetLeftAct() => LeftAct;
    public Node[] GetRightAct() => RightAct;
    public int LeftLNum() => HitLeftL.Length;
    public int RightLNum() => HitRightL.Length;
    public Node[] GetLeftL() => HitLeftL;
    public Node[] GetRightL() => HitRightL;
    public int LeftPNum() => HitLeftP.Length;
    public int RightPNum() => HitRightP.Length;
    public Node[] GetLeftP() => HitLeftP;
    public Node[] GetRightP() => HitRightP;
    public Node? GetLeftCenter() => LeftCenter;
    public Node? GetRightCenter() => RightCneter;
    public Node? GetLeftFlag() => LeftFlag;
    public Node? GetRightFlag() => RightFlag;
    public Node? GetCenter() => Cneter;
}
