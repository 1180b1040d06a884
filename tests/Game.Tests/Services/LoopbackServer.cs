using System;
using System.Linq;
using System.Net;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace SkylineSwing.Game.Tests.Services;

/// <summary>A real HTTP server of the test's own: Kestrel on 127.0.0.1, a free port, one handler for every request.</summary>
public sealed class LoopbackServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    private int _requests;

    public Uri Address { get; }
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>What the server does with each request; may be swapped while it runs.</summary>
    public RequestDelegate Handler { get; set; }

    public LoopbackServer(RequestDelegate handler)
    {
        Handler = handler;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.Run(ctx =>
        {
            Interlocked.Increment(ref _requests);
            return Handler(ctx);
        });
        // Off any frame-loop context the test may have installed, which nobody drains while we wait here.
        Task.Run(() => _app.StartAsync()).GetAwaiter().GetResult();
        var bound = _app.Services.GetService(typeof(IServer)) is IServer server
            ? server.Features.Get<IServerAddressesFeature>()!.Addresses.First() : throw new InvalidOperationException("no server");
        Address = new Uri(bound.EndsWith('/') ? bound : bound + "/");
    }

    public static RequestDelegate Status(int code, string body = "") => async ctx =>
    {
        ctx.Response.StatusCode = code;
        if (body.Length > 0) await ctx.Response.WriteAsync(body);
    };

    /// <summary>Takes the request and never answers (until the client gives up).</summary>
    public static RequestDelegate Silence => async ctx =>
    {
        try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted); }
        catch (OperationCanceledException) { }
    };

    /// <summary>An address on which nothing listens: a listener is opened, its port noted, and closed again.</summary>
    public static Uri RefusingAddress()
    {
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }

    public async ValueTask DisposeAsync()
    {
        using (var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2))) await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
    }

    public void Dispose() => Task.Run(() => DisposeAsync().AsTask()).GetAwaiter().GetResult();
}
