namespace Ravo.DevServer;

/// <summary>
/// Commands typed on the server's standard input while it runs. Today one: "publish DIR" switches the update
/// server to another release folder (relative to the working folder).
/// </summary>
public sealed class ServerConsole(UpdateServer server, TextWriter output)
{
    public const string Help = "commands: publish DIR (serve another release folder written by ravo-pack)";

    /// <summary>Handles one typed line; a bad command or folder prints an error line and changes nothing.</summary>
    public void Handle(string line)
    {
        var text = line.Trim();
        if (text.Length == 0) return;
        int space = text.IndexOfAny([' ', '\t']);
        var command = space < 0 ? text : text[..space];
        var rest = space < 0 ? "" : text[(space + 1)..].Trim();
        switch (command)
        {
            case "publish" when rest.Length > 0:
                // Publish prints what is served now.
                try { server.Publish(rest); }
                catch (ArgumentException e) { output.WriteLine($"error: {e.Message}; still serving {server.ServedDir}"); }
                break;
            case "publish":
                output.WriteLine("error: publish needs a release folder: publish DIR");
                break;
            case "help":
                output.WriteLine(Help);
                break;
            default:
                output.WriteLine($"error: unknown command '{command}'; {Help}");
                break;
        }
    }

    /// <summary>
    /// Reads and handles lines until the input ends (a server started without a terminal just keeps serving). Blocks:
    /// run it on its own thread.
    /// </summary>
    public void Run(TextReader input)
    {
        while (true)
        {
            string? line;
            try { line = input.ReadLine(); }
            catch (IOException) { return; }
            if (line == null) return;
            Handle(line);
        }
    }
}
