using Engine;

namespace RavoDrag;

/// <summary>A target's group: the bit number an acceptor's mask tests. <see cref="Any"/> is accepted everywhere.</summary>
[ScriptVisible]
public enum DragFlag : byte
{
    Any = 0,
    Flag1 = 1, Flag2 = 2, Flag3 = 3, Flag4 = 4, Flag5 = 5, Flag6 = 6, Flag7 = 7, Flag8 = 8,
    Flag9 = 9, Flag10 = 10, Flag11 = 11, Flag12 = 12, Flag13 = 13, Flag14 = 14, Flag15 = 15, Flag16 = 16,
    Flag17 = 17, Flag18 = 18, Flag19 = 19, Flag20 = 20, Flag21 = 21, Flag22 = 22, Flag23 = 23, Flag24 = 24,
    Flag25 = 25, Flag26 = 26, Flag27 = 27, Flag28 = 28, Flag29 = 29, Flag30 = 30, Flag31 = 31,
}
