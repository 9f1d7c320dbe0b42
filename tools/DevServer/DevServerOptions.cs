/*
 * Turns the command line into one settings object that covers both the game server and the
 * optional update server. Parse starts from an instance already holding the defaults, then steps
 * an OptionReader through the arguments, and each case overwrites one property, so a repeated
 * option keeps its last value. The private setters leave Parse as the only place here that changes
 * those values. Checks on a single value happen as it is read, while the rule that ties update
 * server options to --release waits until all arguments are seen.
 */
using System.Globalization;
using System.Net;
using Engine;

namespace Ravo.DevServer;

/// <summary>The development server's command line.</summary>
public sealed class DevServerOptions
{
    public const int DefaultGamePort = 7000;
    public const int DefaultBaseCfg = 3;

    /// <summary>
    /// The defaults here are typed as plain text, not taken from the constants, so a changed
    /// default has to be edited in both places.
    /// </summary>
    public const string Usage = """
        Usage: ravo-devserver [options]
          --game-port N   TCP port of the game server (default 7000; 0 picks a free port and prints it)
          --base-cfg N    scrambling stride shared with the client (default 3; the client reads RAVO_BASE_CFG)
          --host ADDR     address to listen on, for both servers (default 127.0.0.1)
          --release DIR   also run the update server on DIR/server, a release folder written by ravo-pack;
                          type "publish DIR" on standard input to switch to another release
          --http-port N   HTTP port of the update server (default 8780; 0 picks a free port and prints it)
          --latency MS    update server: wait this many milliseconds before every response (default 0)
          --fail-rate F   update server: answer this fraction of requests (0 to 1) with 503 (default 0)
          --cut-rate F    update server: send only half the body of this fraction of file responses (default 0)
          --seed N        update server: seed of the draws for --fail-rate and --cut-rate (default 1)
          --quiet         update server: no line per request
          --help          show this text
        """;

    public int GamePort { get; private set; } = DefaultGamePort;
    /// <summary>
    /// Must equal the client's stride, or the two ends XOR different bytes of each body; GameServer
    /// also rejects a value below 1.
    /// </summary>
    public int BaseCfg { get; private set; } = DefaultBaseCfg;
    public IPAddress Host { get; private set; } = IPAddress.Loopback;
    /// <summary>The release folder to serve; none: the update server is off.</summary>
    public string? Release { get; private set; }
    public int HttpPort { get; private set; } = UpdateServer.DefaultPort;
    /// <summary>
    /// Left unset this is TimeSpan.Zero, which matches the documented default of 0.
    /// </summary>
    public TimeSpan Latency { get; private set; }
    public double FailRate { get; private set; }
    public double CutRate { get; private set; }
    public int Seed { get; private set; } = UpdateServer.DefaultSeed;
    public bool Quiet { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Parses <paramref name="args"/>; throws <see cref="ArgumentException"/> with a one-line reason on bad input.</summary>
    public static DevServerOptions Parse(string[] args)
    {
        var o = new DevServerOptions();
        string? httpOption = null; // the first update server option, refused without --release
        var r = new OptionReader(args);
        while (r.Next())
        {
            string a = r.Option;
            switch (a)
            {
                case "--game-port": o.GamePort = Port(r); break;
                case "--base-cfg": o.BaseCfg = r.Int("a whole number above 0", n => n >= 1); break;
                case "--host":
                    var h = r.Value();
                    o.Host = IPAddress.TryParse(h, out var address) ? address : throw r.Bad("an IP address", h);
                    break;
                case "--release":
                    var release = r.Value();
                    // An empty value is refused here because it is not null and would otherwise
                    // pass the check for a release after the loop.
                    o.Release = release.Length > 0 ? release : throw new ArgumentException("--release needs a folder");
                    break;
                // The ??= keeps the first such option for the error text: "--seed 5 --quiet"
                // without --release is reported as --seed.
                case "--http-port": httpOption ??= a; o.HttpPort = Port(r); break;
                case "--latency": httpOption ??= a; o.Latency = TimeSpan.FromMilliseconds(r.Int("a whole number of milliseconds")); break;
                case "--fail-rate": httpOption ??= a; o.FailRate = Rate(r); break;
                case "--cut-rate": httpOption ??= a; o.CutRate = Rate(r); break;
                // A leading sign is allowed, so -5 is a valid seed.
                case "--seed": httpOption ??= a; o.Seed = r.Int("a whole number", styles: NumberStyles.AllowLeadingSign); break;
                case "--quiet": httpOption ??= a; o.Quiet = true; break;
                // Parsing goes on after this, so a bad option later on the line still throws; only
                // the missing --release is forgiven.
                case "--help": case "-h": o.Help = true; break;
                default: throw r.Unknown();
            }
        }
        // An update server option without a release to serve would silently do nothing.
        if (httpOption != null && o.Release == null && !o.Help)
            throw new ArgumentException($"{httpOption} is an update server option; give --release DIR too");
        return o;
    }

    static int Port(OptionReader r) => r.Int("a port number from 0 to 65535", p => p <= IPEndPoint.MaxPort);

    /// <summary>
    /// Both ends are included, and NaN fails the range pattern because its comparisons are false.
    /// </summary>
    static double Rate(OptionReader r) => r.Double("a fraction from 0 to 1 such as 0.25", f => f is >= 0 and <= 1, NumberStyles.AllowDecimalPoint);
}
