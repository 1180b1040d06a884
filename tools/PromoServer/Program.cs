/*
 * Starts the promotion server from the command line. Main fills a PromoServerOptions from the
 * arguments, puts defaults where folder or address is empty, and hands it to PromoServerApp.Build,
 * which sets up the routes. It then waits for shutdown. The exit code is 0 after help or a normal
 * stop and 2 for a bad option or folder.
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
            // Advances the loop's own i, so the value is not read again as an option. An option
            // that comes last gets null: a trailing "--urls" becomes "" and ends up with the
            // default address below.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--folder": options.Folder = Next() ?? ""; break;
                case "--urls": options.Urls = Next() ?? ""; break;
                case "--collect-file": options.CollectFile = Next(); break;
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
                    Console.Error.WriteLine($"error: unknown option '{a}' (see --help)");
                    return 2;
            }
        }
        if (options.Folder.Length == 0) options.Folder = Path.Combine(AppContext.BaseDirectory, "sample");
        if (!Directory.Exists(options.Folder))
        {
            Console.Error.WriteLine($"error: --folder: no such folder '{options.Folder}'");
            return 2;
        }
        if (options.Urls.Length == 0) options.Urls = "http://127.0.0.1:5080";
        await using var app = PromoServerApp.Build(options);
        // Start comes before the loop over app.Urls because the addresses actually bound are known
        // only then, for example when port 0 was asked for.
        await app.StartAsync();
        foreach (var url in app.Urls) Console.Out.WriteLine($"promo-server: serving {Path.GetFullPath(options.Folder)} at {url}");
        await app.WaitForShutdownAsync();
        return 0;
    }
}
