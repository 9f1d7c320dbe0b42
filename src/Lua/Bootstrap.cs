namespace Ravo.Lua;

/// <summary>
/// The Lua half of the error protocol and of the class metatables. It is part of the C# contract (marker,
/// wrappers, message handler), so it lives with the C# code, in Bootstrap.lua beside this file; the
/// user-facing library is the prelude file.
/// </summary>
internal static class Bootstrap
{
    public const string File = "Bootstrap.lua";

    /// <summary>Its chunk name: the watchdog and the traceback cleaner know the layer's own frames by it.</summary>
    public static readonly string ChunkName = EmbeddedScripts.ChunkName(File);

    /// <summary>Arities with a wrapper of their own: a call through one skips the vararg frame of the general wrappers.</summary>
    public const int MaxFixedArity = 8;

    public static readonly string Source = EmbeddedScripts.Text(typeof(Bootstrap).Assembly, File) + FixedWrappers() + "\nreturn M\n";

    // M.fixed[arity * 2 + results + 1]: the wrappers of 0 or 1 result for a known argument count.
    static string FixedWrappers()
    {
        var sb = new System.Text.StringBuilder("\nM.fixed = {}\n");
        for (int n = 0; n <= MaxFixedArity; n++)
        {
            string args = string.Join(", ", Enumerable.Range(1, n).Select(i => "a" + i));
            for (int r = 0; r <= 1; r++)
                sb.Append("M.fixed[").Append(n * 2 + r + 1).Append("] = function(f) return function(").Append(args)
                  .Append(") local r, e = f(").Append(args).Append(") if r == MARK then fail(e) end")
                  .Append(r == 1 ? " return r" : "").Append(" end end\n");
        }
        return sb.ToString();
    }
}
