/*
 * Runs an in-process Kestrel server for tests. The constructor installs one terminal delegate that
 * counts each request and then awaits the handler, and it returns only once the server listens.
 * Listening on port 0 lets the system pick a free port, so Address can be read from the server's
 * features only after the start.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ravo.Tests;

/// <summary>A Kestrel server on a free loopback port answering every request with <c>handler</c>; counts requests.</summary>
public sealed class WebServer : IAsyncDisposable, IDisposable
{
    readonly WebApplication _app;
    int _requests;

    public WebServer(RequestDelegate handler)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.Run(async context =>
        {
            // Requests can overlap on several threads, so the add is interlocked; it comes before
            // the handler, so a request whose handler throws still counts.
            Interlocked.Increment(ref _requests);
            await handler(context);
        });
        _app.StartAsync().GetAwaiter().GetResult();
        var bound = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Address = bound.TrimEnd('/') + "/";
    }

    /// <summary>Such as http://127.0.0.1:41234/.</summary>
    public string Address { get; }

    public int Requests => Volatile.Read(ref _requests);

    public ValueTask DisposeAsync() => _app.DisposeAsync();

    /// <summary>
    /// The synchronous form blocks for at most 5 seconds, so a hanging request cannot stall the
    /// test run.
    /// </summary>
    public void Dispose() => _app.DisposeAsync().AsTask().Wait(5000);
}
