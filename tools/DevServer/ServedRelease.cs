using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace Ravo.DevServer;

/// <summary>
/// One published release: its server/ folder behind its own static file pipeline. A request takes the release that
/// is current when it starts and finishes on it, so publishing never mixes two releases within one response.
/// </summary>
sealed class ServedRelease : IDisposable
{
    public const string ServerFolder = "server";

    static readonly FileExtensionContentTypeProvider s_types = new();

    ServedRelease(string releaseDir, string serverDir, PhysicalFileProvider files, RequestDelegate handler)
    {
        ReleaseDir = releaseDir;
        ServerDir = serverDir;
        Files = files;
        Handler = handler;
    }

    public string ReleaseDir { get; }
    public string ServerDir { get; }
    /// <summary>Resolves request paths; it refuses every path that leaves the folder, and hidden files.</summary>
    public PhysicalFileProvider Files { get; }
    /// <summary>Static files for GET and HEAD; everything it does not find is a 404.</summary>
    public RequestDelegate Handler { get; }

    /// <summary>Checks that <paramref name="releaseDir"/> is a packer release folder and builds its pipeline.</summary>
    /// <exception cref="ArgumentException">The folder or its server/ folder is missing.</exception>
    public static ServedRelease Open(string releaseDir, IWebHostEnvironment env)
    {
        var (full, server) = Check(releaseDir);
        var files = new PhysicalFileProvider(server);
        var options = new StaticFileOptions
        {
            FileProvider = files,
            // Bundles and the encrypted list have no extension or one of our own: send them as plain bytes.
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = s_types,
        };
        var staticFiles = new StaticFileMiddleware(NotFound, env, Options.Create(options), NullLoggerFactory.Instance);
        return new ServedRelease(full, server, files, staticFiles.Invoke);
    }

    /// <summary>The full paths of a release folder and its server/ folder.</summary>
    /// <exception cref="ArgumentException">The folder or its server/ folder is missing.</exception>
    public static (string Release, string Server) Check(string releaseDir)
    {
        var full = Path.GetFullPath(releaseDir);
        if (!Directory.Exists(full)) throw new ArgumentException($"{releaseDir}: the release folder does not exist");
        var server = Path.Combine(full, ServerFolder);
        if (!Directory.Exists(server))
            throw new ArgumentException($"{releaseDir}: no {ServerFolder}/ folder in it; give a release folder written by ravo-pack (its --out)");
        return (full, server);
    }

    static Task NotFound(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status404NotFound;
        return Task.CompletedTask;
    }

    /// <summary>The content type a file response carries, as the static files send it.</summary>
    public static string ContentType(string path) =>
        s_types.TryGetContentType(path, out var type) ? type : "application/octet-stream";

    /// <summary>One line for the console: the folder, its size and what a client starts from.</summary>
    public string Describe()
    {
        int count = 0;
        long bytes = 0;
        foreach (var f in new DirectoryInfo(ServerDir).EnumerateFiles("*", SearchOption.AllDirectories))
        {
            count++;
            bytes += f.Length;
        }
        // What a client starts from: the update information file(s), then the resource versions on offer.
        var tops = new List<string>();
        foreach (var f in Directory.EnumerateFiles(ServerDir, "*.json")) tops.Add(Path.GetFileName(f));
        tops.Sort(StringComparer.Ordinal);
        var versions = new List<string>();
        var res = Path.Combine(ServerDir, "res");
        if (Directory.Exists(res))
            foreach (var d in Directory.EnumerateDirectories(res)) versions.Add("res/" + Path.GetFileName(d) + "/");
        versions.Sort(StringComparer.Ordinal);
        tops.AddRange(versions);
        var size = bytes < 10_000 ? $"{bytes} B" : string.Create(CultureInfo.InvariantCulture, $"{bytes / 1048576.0:0.00} MB");
        return $"{ServerDir} ({count} files, {size}{(tops.Count > 0 ? "; " + string.Join(", ", tops) : "")})";
    }

    public void Dispose() => Files.Dispose();
}
