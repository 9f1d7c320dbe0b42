/*
 * Tests, sets, clears, counts and lists numbered flags held as bits. Callers pass flag numbers,
 * not masks, and the Any, All and listing helpers go through HasEnum, so they share its range
 * rules. The int versions return a new value and leave the caller's variable alone. The array
 * versions write into the array passed in, and callers must keep the reference SetEnum returns,
 * because growing replaces the array.
 */
namespace RavoUnits;

// Flag sets: one int (flags 0..31, taken modulo 32) or an int array (flag n is bit n % 32 of element n / 32).
public static partial class NodeUnits
{
    /// <summary>
    /// Masking with 31 wraps the number, so flag 33 tests bit 1.
    /// </summary>
    public static bool HasEnum(int value, int t) => (value & (1 << (t & 31))) != 0;
    public static bool HasEnum(int value, Enum t) => HasEnum(value, Convert.ToInt32(t));
    /// <summary>
    /// Flag 37 is bit 5 of element 1; negative numbers and those past the end read as unset.
    /// </summary>
    public static bool HasEnum(int[] value, int t) => t >= 0 && t / 32 < value.Length && (value[t / 32] & (1 << (t % 32))) != 0;

    public static int SetEnum(int value, params int[] ts)
    {
        foreach (var t in ts) value |= 1 << (t & 31);
        return value;
    }

    public static int[] SetEnum(int[] value, params int[] ts)
    {
        foreach (var t in ts)
        {
            if (t < 0) continue;
            // Array.Resize allocates a copy, so from here on new flags no longer reach the
            // caller's old array.
            if (t / 32 >= value.Length) Array.Resize(ref value, t / 32 + 1);
            value[t / 32] |= 1 << (t % 32);
        }
        return value;
    }

    public static int RemoveEnum(int value, int t) => value & ~(1 << (t & 31));

    public static int[] RemoveEnum(int[] value, int t)
    {
        if (t >= 0 && t / 32 < value.Length) value[t / 32] &= ~(1 << (t % 32));
        return value;
    }

    public static bool HasAnyEnum(int value, params int[] ts) => ts.Any(t => HasEnum(value, t));
    public static bool HasAnyEnum(int[] value, params int[] ts) => ts.Any(t => HasEnum(value, t));
    /// <summary>
    /// With no flags given, All is true and Any is false.
    /// </summary>
    public static bool HasAllEnum(int value, params int[] ts) => ts.All(t => HasEnum(value, t));
    public static bool HasAllEnum(int[] value, params int[] ts) => ts.All(t => HasEnum(value, t));

    public static int HasEnumCount(int value) => System.Numerics.BitOperations.PopCount((uint)value);
    public static int HasEnumCount(int[] value) => value.Sum(HasEnumCount);

    public static bool IsNoneEnum(int value) => value == 0;
    public static bool IsNoneEnum(int[] value) => value.All(v => v == 0);

    /// <summary>
    /// Checks flags 0 to max - 1, so a max of zero gives true.
    /// </summary>
    public static bool IsAllEnum(int value, int max)
    {
        for (int t = 0; t < max; t++) if (!HasEnum(value, t)) return false;
        return true;
    }

    public static bool IsAllEnum(int[] value, int max)
    {
        for (int t = 0; t < max; t++) if (!HasEnum(value, t)) return false;
        return true;
    }

    public static int[] GetHasEnums(int value, int max = 32)
    {
        var list = new List<int>();
        // The cap at 32 stops wrapped numbers from listing the same bit again.
        for (int t = 0; t < Math.Min(max, 32); t++) if (HasEnum(value, t)) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// The default max covers element 0 only; flags from 32 up need a larger one.
    /// </summary>
    public static int[] GetHasEnums(int[] value, int max = 32)
    {
        var list = new List<int>();
        for (int t = 0; t < max; t++) if (HasEnum(value, t)) list.Add(t);
        return list.ToArray();
    }
}
