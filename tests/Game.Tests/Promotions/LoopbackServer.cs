using System;
using System.Collections.Concurrent;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using SkylineSwing.Engine;
using SkylineSwing.PromoServer;

namespace SkylineSwing.Game.Tests.Promotions;

/// <summary>
/// A Kestrel server of the test's own on 127.0.0.1, port 0: either the promotion server over a folder, or
/// a bare one whose routes the test writes (error statuses, silence, huge or hostile bodies). It counts the
/// requests it sees, by path, so a test can show that a refused address never reached it.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    public string Folder { get; }
    public Collector? Collector { get; }
    public Uri Base { get; }
    public ConcurrentQueue<string> Requests { get; } = new();

    private LoopbackServer(WebApplication app, string folder, Collector? collector)
    {
        _app = app;
        Folder = folder;
        Collector = collector;
        app.Use(async (ctx, next) =>
        {
            Requests.Enqueue(ctx.Request.Method + " " + ctx.Request.Path + ctx.Request.QueryString);
            await next();
        });
        // Off the test thread: an engine's main-thread context there would hold the start's continuations.
        Task.Run(() => app.StartAsync()).GetAwaiter().GetResult();
        Base = new Uri(app.Urls.First().TrimEnd('/') + "/");
    }

    /// <summary>The promotion server over a copy of the sample folder (or a folder the test fills).</summary>
    public static LoopbackServer Promo(Action<string>? fill = null, Collector? collector = null)
    {
        string folder = Path.Combine(Path.GetTempPath(), "ss-promo-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        if (fill is null) PromoSample.Write(folder); else fill(folder);
        collector ??= new Collector();
        var app = PromoServerApp.Build(new PromoServerOptions { Folder = folder, Urls = "http://127.0.0.1:0" }, collector);
        return new LoopbackServer(app, folder, collector);
    }

    /// <summary>A bare server: the test maps its own routes.</summary>
    public static LoopbackServer Bare(Action<WebApplication> routes)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        routes(app);
        return new LoopbackServer(app, "", null);
    }

    public string Url(string path) => new Uri(Base, path).AbsoluteUri;

    public int Count(string pathPrefix) => Requests.Count(r => r.Split(' ')[1].StartsWith(pathPrefix, StringComparison.Ordinal));

    /// <summary>An address on the loopback where nothing listens (connections are refused).</summary>
    public static string RefusedAddress()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    /// <summary>A name that no resolver knows (the .invalid top-level domain is reserved for exactly this).</summary>
    public const string UnknownNameAddress = "http://promo.skyline-swing.invalid/";

    public async ValueTask DisposeAsync()
    {
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2))) await _app.StopAsync(cts.Token);
        await _app.DisposeAsync();
        if (Folder.Length > 0) try { Directory.Delete(Folder, true); } catch (IOException) { }
    }

    public void Dispose() => Task.Run(() => DisposeAsync().AsTask()).GetAwaiter().GetResult();

    /// <summary>Settings that point every service at this server.</summary>
    public PromotionSettings Settings(double timeoutSeconds = 3, double uploadSeconds = 0.2, int batch = 100) => new()
    {
        collectorAddress = Url("collect"),
        remoteConfigAddress = Url("config.json"),
        storageBaseAddress = Url("promo/"),
        uploadIntervalSeconds = uploadSeconds,
        uploadBatchSize = batch,
        requestTimeoutSeconds = timeoutSeconds,
        minimumFetchIntervalMinutes = 60,
    };
}

/// <summary>Helpers for waiting on work that happens on real threads while the game's frames go on.</summary>
public static class Waiting
{
    /// <summary>Runs frames until the condition holds or the real time runs out; returns whether it held.</summary>
    public static bool StepUntil(this Frontend.FrontEndWorld w, Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            w.Step(6);
            Thread.Sleep(5);
        }
        return condition();
    }

    public static bool Logged(string part, LogType? type = null)
    {
        foreach (var e in Debug.CapturedEntries())
            if (e.message.Contains(part, StringComparison.Ordinal) && (type is null || e.type == type)) return true;
        return false;
    }
}
