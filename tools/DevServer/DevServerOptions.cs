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
          --host ADDR     address to listen on (default 127.0.0.1)
          --help          show this text
        """;

    public int GamePort { get; private set; } = DefaultGamePort;
    public int BaseCfg { get; private set; } = DefaultBaseCfg;
    public IPAddress Host { get; private set; } = IPAddress.Loopback;
    public bool Help { get; private set; }

    /// <summary>Parses <paramref name="args"/>; throws <see cref="ArgumentException"/> with a one-line reason on bad input.</summary>
    public static DevServerOptions Parse(string[] args)
    {
        var o = new DevServerOptions();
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
                case "--game-port":
                    var p = Value();
                    if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > IPEndPoint.MaxPort)
                        throw new ArgumentException($"--game-port needs a port number from 0 to 65535, not '{p}'");
                    o.GamePort = port;
                    break;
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
                case "--help": case "-h": o.Help = true; break;
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        return o;
    }
}
