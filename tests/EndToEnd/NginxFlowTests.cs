/*
 * Runs the release 1 to release 2 update against a real nginx process, reusing the packing,
 * launching and comparing helpers of HotUpdateFlowTests. The port is chosen first because it is
 * packed into both releases; release 1 is then published, nginx started and a first session run.
 * Moving the link to release 2 lets a second session on the same data folder update. The result is
 * checked twice, by file sizes on disk and by nginx's access log. Dispose stops nginx before
 * deleting the folder it writes to.
 */
using System.Diagnostics;

namespace Ravo.EndToEnd;

/// <summary>Runs a test only where Debian's nginx is installed (setup.sh installs it).</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public const string Binary = "/usr/sbin/nginx";

    public NginxFactAttribute()
    {
        // Setting Skip makes xUnit report the test as skipped with this reason, instead of failing
        // when the process cannot be started.
        if (!File.Exists(Binary)) Skip = $"{Binary} is missing: run ./setup.sh (package nginx-light)";
    }
}

/// <summary>
/// The same update flow against nginx, an independent web server, serving the packer's folders as they are:
/// publishing a release is pointing a symbolic link at it.
/// </summary>
[Collection(nameof(HotUpdateFlowTests))]
public class NginxFlowTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("ravo-nginx").FullName;
    Process? _nginx;

    public void Dispose()
    {
        // Null if the test failed before StartNginx, and already exited if nginx rejected its
        // configuration; neither needs a kill.
        if (_nginx is { HasExited: false })
        {
            _nginx.Kill();
            _nginx.WaitForExit(5000);
        }
        _nginx?.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    string Current => Path.Combine(_root, "current");

    /// <summary>
    /// For a moment between the two calls there is no link, so this is called only while no session
    /// is running. nginx opens files through the link's path on each request and needs no reload.
    /// </summary>
    void Publish(string release)
    {
        if (Directory.Exists(Current)) Directory.Delete(Current); // the link only, not what it points at
        Directory.CreateSymbolicLink(Current, Path.Combine(release, "server"));
    }

    void StartNginx(int port)
    {
        var dir = Path.Combine(_root, "nginx");
        Directory.CreateDirectory(dir);
        // In the template below, double braces insert values while single braces stay as nginx's
        // own. Logs and temporary folders all lie under this folder, as the built-in locations may
        // not be writable for an ordinary user. With the daemon mode off, the started process is
        // nginx itself, so Dispose kills the right one.
        var conf = Path.Combine(dir, "nginx.conf");
        // One process as the calling user: no workers switching to another user who could not read the folder.
        File.WriteAllText(conf, $$"""
            daemon off;
            master_process off;
            error_log {{dir}}/error.log;
            pid {{dir}}/nginx.pid;
            events { worker_connections 256; }
            http {
              access_log {{dir}}/access.log;
              client_body_temp_path {{dir}}/body;
              proxy_temp_path {{dir}}/proxy;
              fastcgi_temp_path {{dir}}/fastcgi;
              uwsgi_temp_path {{dir}}/uwsgi;
              scgi_temp_path {{dir}}/scgi;
              default_type application/octet-stream;
              server {
                listen 127.0.0.1:{{port}};
                root {{Current}};
                add_header Cache-Control no-store;
              }
            }
            """);
        var psi = new ProcessStartInfo(NginxFactAttribute.Binary) { RedirectStandardError = true, RedirectStandardOutput = true };
        // The -e option names the error log before the configuration is read, so errors in the
        // configuration land there too.
        foreach (var a in new[] { "-p", dir, "-c", conf, "-e", Path.Combine(dir, "error.log") }) psi.ArgumentList.Add(a);
        _nginx = Process.Start(psi)!;
        var until = DateTime.UtcNow.AddSeconds(10);
        // Being started does not mean listening, so this connects until it succeeds. A refused
        // connection is retried every 50 ms while nginx lives and the 10 seconds last; otherwise
        // the second catch reports why.
        while (true)
        {
            try
            {
                using var c = new System.Net.Sockets.TcpClient();
                c.Connect("127.0.0.1", port);
                return;
            }
            catch (System.Net.Sockets.SocketException) when (DateTime.UtcNow < until && !_nginx.HasExited) { Thread.Sleep(50); }
            catch (System.Net.Sockets.SocketException)
            {
                var log = Path.Combine(dir, "error.log");
                throw new InvalidOperationException("nginx did not start: " + (File.Exists(log) ? File.ReadAllText(log) : _nginx.StandardError.ReadToEnd()));
            }
        }
    }

    [NginxFact]
    public void Release_1_then_release_2_through_nginx()
    {
        int port = PlayerSession.FreePort();
        var url = $"http://127.0.0.1:{port}/";
        HotUpdateFlowTests.PackReleases(_root, url);
        string r1 = Path.Combine(_root, "r1"), r2 = Path.Combine(_root, "r2"), data = Path.Combine(_root, "data");
        // Published before nginx starts, so its root folder exists from the first request.
        Publish(r1);
        StartNginx(port);
        var info = url + "update_info.json";

        using (var p = HotUpdateFlowTests.Launch(Path.Combine(r1, "package"), data, info, firstRun: true))
            p.RunUntil(() => p.ScriptsShow(HotUpdateFlowTests.Release1Text), "release 1's scripts");

        Publish(r2);
        var changed = HotUpdateFlowTests.Changed(r1, r2);
        using (var p = HotUpdateFlowTests.Launch(Path.Combine(r1, "package"), data, info, firstRun: false))
        {
            HotUpdateFlowTests.AcceptUpdate(p);
            foreach (var (path, length) in changed)
                Assert.Equal(length, new FileInfo(Path.Combine(data, "Korat", path)).Length);
        }
        var access = File.ReadAllLines(Path.Combine(_root, "nginx", "access.log"));
        // One complete answer per changed file: with three changed files, three lines must match.
        // A file fetched twice raises the count, and a partial or failed answer has another status
        // and lowers it. The file named in the filter is left out because it is requested in
        // addition to the downloads.
        Assert.Equal(changed.Count, access.Count(l => l.Contains("GET /res/1.0.1/", StringComparison.Ordinal) && !l.Contains("res_list_all.txt") && l.Contains("\" 200 ")));
    }
}
