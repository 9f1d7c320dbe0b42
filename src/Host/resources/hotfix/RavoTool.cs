using System.Globalization;
using Engine;

namespace HotFix;

/// <summary>Version comparison and size formatting of the hot update.</summary>
[ScriptVisible]
public static partial class RavoTool
{
    /// <summary>True when <paramref name="v1"/> is newer than <paramref name="v2"/>, part by part as decimal numbers.</summary>
    public static bool CompareVersion(string v1, string v2)
    {
        try
        {
            var a = v1.Split('.');
            var b = v2.Split('.');
            for (int i = 0; i < a.Length; i++)
            {
                if (i >= b.Length) throw new IndexOutOfRangeException($"\"{v2}\" has fewer parts than \"{v1}\"");
                int x = int.Parse(a[i], NumberStyles.None, CultureInfo.InvariantCulture);
                int y = int.Parse(b[i], NumberStyles.None, CultureInfo.InvariantCulture);
                if (x != y) return x > y;
            }
            return false;
        }
        catch (Exception e) when (e is FormatException or OverflowException or IndexOutOfRangeException or NullReferenceException)
        {
            Log.Error("比较版本出错" + e.Message);
            return false;
        }
    }

    /// <summary>
    /// The order of two versions, part by part as decimal numbers, a missing part counting as 0 ("1.0" is "1.0.0"):
    /// below 0 when <paramref name="v1"/> is older, 0 when equal, above 0 when newer; null when either does not parse.
    /// </summary>
    public static int? VersionOrder(string? v1, string? v2)
    {
        if (string.IsNullOrEmpty(v1) || string.IsNullOrEmpty(v2)) return null;
        var a = v1.Split('.');
        var b = v2.Split('.');
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            long x = 0, y = 0;
            if (i < a.Length && !long.TryParse(a[i], NumberStyles.None, CultureInfo.InvariantCulture, out x)) return null;
            if (i < b.Length && !long.TryParse(b[i], NumberStyles.None, CultureInfo.InvariantCulture, out y)) return null;
            if (x != y) return x > y ? 1 : -1;
        }
        return 0;
    }

    /// <summary>Megabytes with two decimals, at least "0.01MB".</summary>
    public static string LengthToStrMB(long length)
    {
        float mb = length / 1048576f;
        if (mb < 0.01f) mb = 0.01f;
        return mb.ToString("F2", CultureInfo.InvariantCulture) + "MB";
    }
}
