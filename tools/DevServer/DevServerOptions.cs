using System.Globalization;
using System.Net;

namespace Ravo.DevServer;

/// <summary>The development server's command line.</summary>
public sealed class DevServerOptions
{
    public const int DefaultGamePort = 7000;
    public const int DefaultBaseCfg = 3;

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
    public int BaseCfg { get; private set; } = DefaultBaseCfg;
    public IPAddress Host { get; private set; } = IPAddress.Loopback;
    /// <summary>The release folder to serve; none: the update server is off.</summary>
    public string? Release { get; private set; }
    public int HttpPort { get; private set; } = UpdateServer.DefaultPort;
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
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"option {a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--game-port": o.GamePort = PortValue(a, Value()); break;
                case "--base-cfg":
                    var b = Value();
                    if (!int.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out var stride) || stride < 1)
                        throw new ArgumentException($"--base-cfg needs a whole number above 0, not '{b}'");
                    o.BaseCfg = stride;
                    break;
                case "--host":
                    var h = Value();
                    o.Host = IPAddress.TryParse(h, out var address) ? address
                        : throw new ArgumentException($"--host needs an IP address, not '{h}'");
                    break;
                case "--release":
                    var r = Value();
                    o.Release = r.Length > 0 ? r : throw new ArgumentException("--release needs a folder");
                    break;
                case "--http-port": httpOption ??= a; o.HttpPort = PortValue(a, Value()); break;
                case "--latency":
                    httpOption ??= a;
                    var l = Value();
                    if (!int.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out var ms))
                        throw new ArgumentException($"--latency needs a whole number of milliseconds, not '{l}'");
                    o.Latency = TimeSpan.FromMilliseconds(ms);
                    break;
                case "--fail-rate": httpOption ??= a; o.FailRate = RateValue(a, Value()); break;
                case "--cut-rate": httpOption ??= a; o.CutRate = RateValue(a, Value()); break;
                case "--seed":
                    httpOption ??= a;
                    var s = Value();
                    o.Seed = int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed) ? seed
                        : throw new ArgumentException($"--seed needs a whole number, not '{s}'");
                    break;
                case "--quiet": httpOption ??= a; o.Quiet = true; break;
                case "--help": case "-h": o.Help = true; break;
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        // An update server option without a release to serve would silently do nothing.
        if (httpOption != null && o.Release == null && !o.Help)
            throw new ArgumentException($"{httpOption} is an update server option; give --release DIR too");
        return o;
    }

    static int PortValue(string option, string p) =>
        int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= IPEndPoint.MaxPort ? port
            : throw new ArgumentException($"{option} needs a port number from 0 to 65535, not '{p}'");

    static double RateValue(string option, string f) =>
        double.TryParse(f, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var rate) && rate is >= 0 and <= 1 ? rate
            : throw new ArgumentException($"{option} needs a fraction from 0 to 1 such as 0.25, not '{f}'");
}
