/*
 * Starts the promotion server from the command line. Main reads the options into a
 * PromoServerOptions, fills in what was not given, checks the values and only then builds and
 * starts the app, so a bad setting is told before anything listens. Refusals go through Fail,
 * which gives exit code 2; help and a normal shutdown give 0.
 */
using System;
using System.IO;
using System.Threading.Tasks;
using Microsoft.Extensions.Hosting;

namespace SkylineSwing.PromoServer;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var options = new PromoServerOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // An option's value is the next argument; none, an empty one or another option is a mistake, not a default.
            string? Next() => i + 1 < args.Length && args[i + 1].Length > 0 && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
            string? value;
            switch (a)
            {
                // Next moves i onto the value, so the loop's own i++ lands on the following
                // option: with "--folder a --urls b", i goes from 0 to 1 here, then to 2. An
                // option given twice keeps its last value.
                case "--folder" or "--urls" or "--collect-file":
                    if ((value = Next()) is null) return Fail($"{a} needs a value (see --help)");
                    if (a == "--folder") options.Folder = value;
                    else if (a == "--urls") options.Urls = value;
                    else options.CollectFile = value;
                    break;
                case "--help" or "-h":
                    Console.Out.WriteLine("""
                        promo-server: serves Skyline Swing's promotions, house ads, probe page and analytics collector.
                          --folder DIR         the folder to serve (default: the sample folder beside the server)
                          --urls URL           where to listen (default http://127.0.0.1:5080)
                          --collect-file FILE  keep collected events in this JSON-lines file (default: in memory)
                        Routes: GET /probe, GET /config.json, GET /promo/<path>, GET /ads/index.json, GET /ads/<file>,
                                POST /collect, GET /collect/stats
                        """);
                    return 0;
                default:
                    return Fail($"unknown option '{a}' (see --help)");
            }
        }
        if (options.Folder.Length == 0) options.Folder = Path.Combine(AppContext.BaseDirectory, "sample");
        if (!Directory.Exists(options.Folder)) return Fail($"--folder: no such folder '{options.Folder}'");
        if (options.Urls.Length == 0) options.Urls = "http://127.0.0.1:5080";
        if (PromoServerApp.UrlsProblem(options.Urls) is { } bad) return Fail($"--urls: {bad}");
        // The check opens the file for appending, which creates it when it is missing. Without the
        // option CollectFile stays null and the check is skipped.
        if (options.CollectFile is { } keep && Collector.FileProblem(keep) is { } cannot) return Fail($"--collect-file: {cannot}");
        await using var app = PromoServerApp.Build(options);
        // Starting is kept apart from waiting for shutdown, so that a failure to listen can be
        // caught here and turned into an exit code.
        try { await app.StartAsync(); }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException or FormatException or ArgumentException or UriFormatException)
        {
            // A port in use, an address this machine does not have: one line, not a trace.
            return Fail($"--urls: cannot listen on {options.Urls}: {(e.InnerException ?? e).Message}");
        }
        // Read after the start, when the addresses are the ones really bound: a port of 0 shows
        // here as the port the system chose.
        foreach (var url in app.Urls) Console.Out.WriteLine($"promo-server: serving {Path.GetFullPath(options.Folder)} at {url}");
        await app.WaitForShutdownAsync();
        return 0;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine("error: " + message);
        return 2;
    }
}
