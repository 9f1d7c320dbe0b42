/*
 * Turns the command-line arguments into one options object. Parse starts from an instance holding
 * the defaults and walks the arguments with an OptionReader, and each recognised option overwrites
 * one setting, or two for the window size. Values are checked as they are read, so the first bad
 * one ends parsing with an exception and no half-filled object is returned. The setters are
 * private, so callers can only read the result.
 */
using System.Globalization;
using Engine;

namespace Ravo.Player;

/// <summary>The player's command line.</summary>
public sealed class PlayerOptions
{
    public const string DefaultScene = "launch";

    public bool Headless { get; private set; }
    public string Scene { get; private set; } = DefaultScene;
    /// <summary>
    /// 0 means the option was not given, since Parse accepts only numbers above 0.
    /// </summary>
    public int Frames { get; private set; }
    /// <summary>
    /// Null when not given; a parsed value is above 0 and at most 1.
    /// </summary>
    public double? FixedDt { get; private set; }
    public string? Package { get; private set; }
    public string? Data { get; private set; }
    /// <summary>
    /// Nullable because 0 is a meaningful choice (as fast as possible), so "not given" needs a
    /// value of its own.
    /// </summary>
    public int? Fps { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public string? Screenshot { get; private set; }
    public string? SignalScreenshots { get; private set; }
    public string? UpdateUrl { get; private set; }
    public bool AcceptUpdate { get; private set; }
    public bool Help { get; private set; }

    /// <summary>
    /// The defaults in this text are typed by hand: a change to DefaultScene, Width or Height must
    /// be repeated here.
    /// </summary>
    public const string Usage = """
        Usage: ravo [options]
          --headless           run without a window (a virtual screen, 1280x720 unless --window says otherwise)
          --window WxH         window (or virtual screen) size in pixels (default 1280x720)
          --scene NAME         first scene to load (default: launch: consent, update check, then the game)
          --frames N           stop after N frames and exit with code 0
          --screenshot PATH    after the last frame, save what was shown as a PNG file
          --signal-screenshots PREFIX
                               on each SIGUSR1, save the frame shown as PREFIX-1.png, PREFIX-2.png, ...
          --fixed-dt SECONDS   deterministic time: every frame advances exactly SECONDS
          --fps N              target frame rate (default 60; 0 = as fast as possible)
          --package DIR        the game's package folder (default: the repository's content/ folder)
          --data DIR           the writable data folder (default: $XDG_DATA_HOME/ravo)
          --update-url URL     the update information address, instead of the package's packUpdateUrl
          --accept-update      confirm the hot update's download prompt without asking (unattended runs)
          --help               show this text
        Without --headless a window opens, which needs a display (on a machine without one: xvfb-run -a).
        Environment: RAVO_PACKAGE, RAVO_DATA and RAVO_APPDATA set the folders when no option does; RAVO_FONT the default font.
        """;

    /// <summary>Parses <paramref name="args"/>; throws <see cref="ArgumentException"/> with a one-line reason on bad input.</summary>
    public static PlayerOptions Parse(string[] args)
    {
        var o = new PlayerOptions();
        var r = new OptionReader(args);
        while (r.Next())
        {
            switch (r.Option)
            {
                case "--headless": o.Headless = true; break;
                case "--scene": o.Scene = NonEmpty(r, "a scene name"); break;
                case "--frames": o.Frames = r.Int("a whole number above 0", n => n > 0); break;
                case "--fps": o.Fps = r.Int("a whole number"); break;
                // The lower bound is exclusive and the upper inclusive: 0 is refused, 1 passes.
                // NaN fails both comparisons, so it is refused too.
                case "--fixed-dt": o.FixedDt = r.Double("seconds between 0 and 1", dt => dt > 0 && dt <= 1); break;
                case "--window":
                    var size = r.Value();
                    var parts = size.Split('x', 'X');
                    // The length test comes first because the later tests index both parts.
                    // NumberStyles.None takes digits only, so signs and spaces fail. "800x600"
                    // gives 800 and 600; "800x" leaves an empty second part and "8x600" is under
                    // 16, so both are refused.
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w < 16 || h < 16 || w > 16384 || h > 16384)
                        throw r.Bad("WIDTHxHEIGHT in pixels (16 to 16384)", size);
                    o.Width = w;
                    o.Height = h;
                    break;
                case "--screenshot": o.Screenshot = NonEmpty(r, "a path"); break;
                case "--signal-screenshots": o.SignalScreenshots = NonEmpty(r, "a path"); break;
                case "--package": o.Package = NonEmpty(r, "a path"); break;
                case "--data": o.Data = NonEmpty(r, "a path"); break;
                case "--update-url":
                    var url = r.Value();
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https" or "file"))
                        throw r.Bad("an http, https or file address", url);
                    o.UpdateUrl = url;
                    break;
                case "--accept-update": o.AcceptUpdate = true; break;
                // Only sets the flag; parsing goes on, so a bad option after --help still throws.
                case "--help": case "-h": o.Help = true; break;
                default: throw r.Unknown();
            }
        }
        return o;
    }

    // An empty value or a zero character would only fail later, deep in the file system calls.
    static string NonEmpty(OptionReader r, string needs)
    {
        var v = r.Value();
        // Trim serves the test only: blank text is refused, but an accepted value keeps its outer
        // spaces.
        return v.Trim().Length > 0 && !v.Contains('\0') ? v : throw r.Bad(needs, v);
    }
}
