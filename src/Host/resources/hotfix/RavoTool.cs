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

    /// <summary>Megabytes with two decimals, at least "0.01MB".</summary>
    public static string LengthToStrMB(long length)
    {
        float mb = length / 1048576f;
        if (mb < 0.01f) mb = 0.01f;
        return mb.ToString("F2", CultureInfo.InvariantCulture) + "MB";
    }
}
