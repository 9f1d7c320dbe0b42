using System.Globalization;
using System.Text.RegularExpressions;

namespace Ravo.Pack;

/// <summary>The packer's command line.</summary>
public sealed partial class PackOptions
{
    public static readonly string[] DefaultLuaHeads = ["Lua", "Lua/Framework", "Lua/Game", "Lua/Bindery/Lua"];

    public string Content { get; set; } = "";
    public string Out { get; set; } = "";
    public string Version { get; set; } = "";
    /// <summary>Update server address; null takes the folder of PackConfig's packUpdateUrl.</summary>
    public string? ServerUrl { get; set; }
    /// <summary>This version's resource base address; null is ServerUrl + "res/" + Version + "/".</summary>
    public string? ResUrl { get; set; }
    public string[] LuaHeads { get; set; } = DefaultLuaHeads;
    /// <summary>Bytes written before each bundle (the resource list's "end").</summary>
    public int Offset { get; set; }
    /// <summary>Written as the list's modify_time and every entry's time; none by default, so output does not depend on the clock.</summary>
    public string? Time { get; set; }
    public bool Quiet { get; set; }
    public bool Help { get; set; }
    /// <summary>A PEM ECDSA P-256 private key; when set, the plain resource list is signed (res_list_all.txt.sig).</summary>
    public string? SignKey { get; set; }
    /// <summary>Makes a signing key pair PREFIX.pem and PREFIX.pub instead of packing.</summary>
    public string? NewKey { get; set; }

    public const string Usage = """
        Usage: ravo-pack --content DIR --out DIR --version X.Y.Z [options]
               ravo-pack --new-key PREFIX
          --content DIR      the content folder to pack (the sample game's is content/)
          --out DIR          the release folder: DIR/package and DIR/server are written anew
          --version X.Y.Z    the resource version, dot-separated numbers
          --server-url URL   the update server's address (default: the folder of PackConfig's packUpdateUrl)
          --res-url URL      this version's resource base address (default: SERVER-URL/res/VERSION/)
          --lua-heads LIST   script head folders, comma-separated (default: Lua,Lua/Framework,Lua/Game,Lua/Bindery/Lua)
          --offset BYTES     bytes written before each bundle's data (default: 0)
          --time TEXT        the resource list's modify_time and entry time (default: none)
          --sign-key FILE    sign res_list_all.txt with this ECDSA P-256 private key (PEM), into res_list_all.txt.sig
          --new-key PREFIX   write a new signing key pair, PREFIX.pem (private, keep it secret) and PREFIX.pub,
                             print the public key for the build setting RavoUpdateKey, and pack nothing
          --quiet            print only the summary and errors
          --help             show this text
        """;

    [GeneratedRegex(@"^\d+(\.\d+)*$")]
    private static partial Regex VersionPattern();

    /// <summary>Parses the command line; bad input raises <see cref="ArgumentException"/> with a one-line reason.</summary>
    public static PackOptions Parse(string[] args)
    {
        var o = new PackOptions();
        string? other = null; // the first packing option, which --new-key does not take
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a is not ("--new-key" or "--help" or "-h")) other ??= a;
            string Value() => i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                ? args[++i] : throw new ArgumentException($"option {a} needs a value");
            switch (a)
            {
                case "--content": o.Content = Value(); break;
                case "--out": o.Out = Value(); break;
                case "--version": o.Version = Value(); break;
                case "--server-url": o.ServerUrl = Value(); break;
                case "--res-url": o.ResUrl = Value(); break;
                case "--lua-heads":
                    o.LuaHeads = Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    break;
                case "--offset":
                    var s = Value();
                    if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > 1 << 20)
                        throw new ArgumentException($"--offset needs a number of bytes from 0 to 1048576, not '{s}'");
                    o.Offset = n;
                    break;
                case "--time": o.Time = Value(); break;
                case "--quiet": o.Quiet = true; break;
                case "--sign-key": o.SignKey = Value(); break;
                case "--new-key": o.NewKey = Value(); break;
                case "--help": case "-h": o.Help = true; break;
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        if (o.Help) return o;
        if (o.NewKey != null)
            return other == null ? o : throw new ArgumentException($"--new-key makes a key pair and packs nothing; {other} does not go with it");
        if (o.Content.Length == 0) throw new ArgumentException("--content is required");
        if (o.Out.Length == 0) throw new ArgumentException("--out is required");
        if (!VersionPattern().IsMatch(o.Version)) throw new ArgumentException($"--version needs dot-separated numbers such as 1.0.0, not '{o.Version}'");
        foreach (var h in o.LuaHeads)
            if (Engine.RelativePath.Problem(h) != null)
                throw new ArgumentException($"--lua-heads: '{h}' is not a folder inside the content folder");
        return o;
    }

    /// <summary>
    /// Refuses a content folder and a release folder that overlap (the same folder, one inside the other, or a
    /// package/ or server/ that links into the content), by their real names: writing the release anew would
    /// delete content, or pack the release into itself. Raises <see cref="ArgumentException"/> as bad options do.
    /// </summary>
    public void CheckFolders()
    {
        var content = UnixFile.RealPathOfTarget(Content);
        var release = UnixFile.RealPathOfTarget(Out);
        if (content == release)
            throw new ArgumentException($"--content and --out are the same folder ({content}); the release folder must lie outside the content folder");
        if (UnixFile.IsWithin(content, release))
            throw new ArgumentException($"--content {Content} lies inside --out {Out} ({content} in {release}); packing would replace content with the release");
        if (UnixFile.IsWithin(release, content))
            throw new ArgumentException($"--out {Out} lies inside --content {Content} ({release} in {content}); the release would be packed into the next release");
        foreach (var part in new[] { "package", "server" })
        {
            var written = UnixFile.RealPathOfTarget(Path.Combine(Out, part));
            if (UnixFile.IsWithin(written, content) || UnixFile.IsWithin(content, written))
                throw new ArgumentException($"--out {Out}: its {part}/ is {written}, which overlaps --content {Content}; packing would replace content with the release");
        }
    }
}
