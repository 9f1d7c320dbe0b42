using System.Diagnostics;
using System.Net.Sockets;

namespace Platform.Raylib.Tests;

/// <summary>
/// A stand-in X display that lets its first connection through to a real one (so a display check passes) and
/// closes every later connection at once, as a server that goes away right after the check does. It listens on a
/// free display number of its own, with the real display's cookie in an authority file of its own.
/// </summary>
public sealed class RefusingDisplay : IDisposable
{
    readonly Socket _listener = new(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
    readonly string _socketPath;
    readonly string _realPath;
    readonly CancellationTokenSource _stop = new();

    public RefusingDisplay(string authorityFile, string real)
    {
        var realNumber = real.TrimStart(':').Split('.')[0];
        _realPath = $"/tmp/.X11-unix/X{realNumber}";
        for (Number = 600 + Random.Shared.Next(300); ; Number++)
        {
            _socketPath = $"/tmp/.X11-unix/X{Number}";
            if (File.Exists(_socketPath) || File.Exists($"/tmp/.X{Number}-lock")) continue;
            try { _listener.Bind(new UnixDomainSocketEndPoint(_socketPath)); break; }
            catch (SocketException) { }
        }
        _listener.Listen(8);
        AuthorityFile = authorityFile;
        File.WriteAllBytes(authorityFile, []);
        // A server started with a cookie (xvfb-run's) needs the same one under the stand-in's number.
        var cookie = Run("xauth", "list", real).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).FirstOrDefault(f => f.Length == 3);
        if (cookie != null) Run("xauth", "-f", authorityFile, "add", $":{Number}", cookie[1], cookie[2]);
        _ = Task.Run(ServeAsync);
    }

    public int Number { get; }
    public string Display => $":{Number}";
    public string AuthorityFile { get; }

    async Task ServeAsync()
    {
        bool first = true;
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await _listener.AcceptAsync(_stop.Token); }
            catch (Exception) { return; }
            if (!first) { client.Dispose(); continue; }
            first = false;
            var upstream = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            await upstream.ConnectAsync(new UnixDomainSocketEndPoint(_realPath));
            var (a, b) = (new NetworkStream(client, ownsSocket: true), new NetworkStream(upstream, ownsSocket: true));
            _ = Pipe(a, b);
            _ = Pipe(b, a);
        }
    }

    static async Task Pipe(Stream from, Stream to)
    {
        try { await from.CopyToAsync(to); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        finally { to.Dispose(); }
    }

    static string Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var o = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)}: {o}{err.Result}");
        return o;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Dispose();
        File.Delete(_socketPath);
        File.Delete(AuthorityFile);
    }
}
