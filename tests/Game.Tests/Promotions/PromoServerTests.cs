using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Threading.Tasks;
using Xunit;

namespace SkylineSwing.Game.Tests.Promotions;

/// <summary>The promotion server's routes as its clients (the game, the ad network, the probe) use them.</summary>
public class PromoServerTests : IClassFixture<PromoServerTests.Served>
{
    /// <summary>One server over the sample, plus a hidden file and a file of a kind it does not serve.</summary>
    public sealed class Served : System.IDisposable
    {
        /// <summary>
        /// Both extra files really exist under promo, so a 404 for either shows that the server
        /// refuses it, not that it is missing.
        /// </summary>
        public LoopbackServer server { get; } = LoopbackServer.Promo(folder =>
        {
            PromoSample.Write(folder);
            System.IO.File.WriteAllText(System.IO.Path.Combine(folder, "promo", ".secret.png"), "x");
            System.IO.File.WriteAllText(System.IO.Path.Combine(folder, "promo", "notes.txt"), "x");
        });

        public void Dispose() => server.Dispose();
    }

    private readonly Served _served;

    public PromoServerTests(Served served) => _served = served;

    /// <summary>
    /// The 404 cases cover a missing file, escaped paths that climb out of promo, a name starting
    /// with a dot, a folder and a file type that is not served.
    /// </summary>
    [Theory]
    [InlineData("probe", HttpStatusCode.NoContent)]
    [InlineData("config.json", HttpStatusCode.OK)]
    [InlineData("promo/icons/rooftop-rush.png", HttpStatusCode.OK)]
    [InlineData("ads/index.json", HttpStatusCode.OK)]
    [InlineData("ads/banner.png", HttpStatusCode.OK)]
    [InlineData("promo/icons/none.png", HttpStatusCode.NotFound)]
    [InlineData("promo/..%2fconfig.json", HttpStatusCode.NotFound)]
    [InlineData("promo/%2e%2e/%2e%2e/etc/passwd", HttpStatusCode.NotFound)]
    [InlineData("promo/.secret.png", HttpStatusCode.NotFound)]
    [InlineData("promo/icons", HttpStatusCode.NotFound)]
    [InlineData("promo/notes.txt", HttpStatusCode.NotFound)]
    public async Task Each_route_serves_only_its_own_files(string path, HttpStatusCode status)
    {
        var server = _served.server;
        using var http = new HttpClient();
        using var response = await http.GetAsync(server.Base.AbsoluteUri + path);
        Assert.Equal(status, response.StatusCode);
    }

    [Fact]
    public async Task The_collector_keeps_each_id_once_and_refuses_what_is_not_a_batch()
    {
        await using var server = LoopbackServer.Promo();
        using var http = new HttpClient();
        async Task<(HttpStatusCode, string)> Post(string body)
        {
            using var r = await http.PostAsync(server.Url("collect"), new StringContent(body, Encoding.UTF8, "application/json"));
            return (r.StatusCode, await r.Content.ReadAsStringAsync());
        }
        Assert.Equal((HttpStatusCode.OK, "{\"accepted\":[\"a\",\"b\"]}"), await Post("{\"events\":[{\"id\":\"a\"},{\"id\":\"b\"},{\"noid\":1},{\"id\":7}]}"));
        Assert.Equal((HttpStatusCode.OK, "{\"accepted\":[\"b\",\"c\"]}"), await Post("{\"events\":[{\"id\":\"b\"},{\"id\":\"c\"}]}"));
        Assert.Equal(3, server.Collector!.uniqueCount);
        Assert.Equal(1, server.Collector.duplicateCount);
        Assert.Equal(HttpStatusCode.BadRequest, (await Post("not json")).Item1);
        Assert.Equal(HttpStatusCode.BadRequest, (await Post("[1,2]")).Item1);
        Assert.Equal(3, server.Collector.uniqueCount);
    }

    /// <summary>
    /// A well-formed batch of good events, only too big: were any of it read, its ids would be kept. Its size is
    /// either declared (the client waits for the server's go-ahead, so the refusal comes before the body) or not
    /// (sent in chunks: the server refuses once it has read past the limit, and may close the connection while
    /// the rest is still on its way, which the client sees as a broken connection in place of the 413).
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_collector_refuses_an_oversized_batch_and_keeps_none_of_it(bool sizeDeclared)
    {
        await using var server = LoopbackServer.Promo();
        // A long wait for the go-ahead: a busy machine must not make the client send the body unasked.
        using var http = new HttpClient(new SocketsHttpHandler { Expect100ContinueTimeout = TimeSpan.FromMinutes(1) });
        var body = new StringBuilder("{\"events\":[");
        for (int i = 0; body.Length < 2 * 1024 * 1024; i++) body.Append(i == 0 ? "" : ",").Append("{\"id\":\"big-").Append(i).Append("\",\"pad\":\"").Append('x', 64).Append("\"}");
        body.Append("]}");
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Url("collect")) { Content = new StringContent(body.ToString(), Encoding.UTF8, "application/json") };
        request.Headers.ExpectContinue = true;
        if (!sizeDeclared) request.Headers.TransferEncodingChunked = true;
        try
        {
            using var response = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        }
        catch (HttpRequestException e) when (!sizeDeclared && e.InnerException is IOException)
        {
            // The server closed the connection on the rest of the body after refusing it.
        }
        Assert.Equal(0, server.Collector!.uniqueCount);
        Assert.Equal(0, server.Collector.batchCount);
        // The server is still there for the next batch.
        using var next = await http.PostAsync(server.Url("collect"), new StringContent("{\"events\":[{\"id\":\"a\"}]}", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, next.StatusCode);
        Assert.Equal(new[] { "a" }, server.Collector.Ids);
    }

    /// <summary>The promotion server as built in its own folder, run as an operator runs it.</summary>
    private static (int exit, string stdout, string stderr) RunServer(params string[] args)
    {
        string here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        string mine = Path.Combine("tests", "Game.Tests", "bin");
        int at = here.LastIndexOf(mine, StringComparison.Ordinal);
        string dll = Path.Combine(here[..at], "tools", "PromoServer", "bin", here[(at + mine.Length + 1)..], "promo-server.dll");
        Assert.True(File.Exists(dll), "build the promotion server first: " + dll);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(20_000)) { p.Kill(true); p.WaitForExit(); }
        return (p.HasExited ? p.ExitCode : -1, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    [Theory]
    [InlineData("--urls", "--urls needs a value")]
    [InlineData("--folder", "--folder needs a value")]
    [InlineData("--collect-file", "--collect-file needs a value")]
    [InlineData("--urls|--folder|.", "--urls needs a value")]
    [InlineData("--urls|not-a-url", "is not an http:// or https:// address")]
    [InlineData("--urls|http://127.0.0.1:99999", "port 99999 is not a port")]
    [InlineData("--urls|IN USE", "cannot listen on")]
    [InlineData("--collect-file|/no/such/folder/events.jsonl", "cannot keep events in")]
    [InlineData("--folder|/no/such/folder", "no such folder")]
    [InlineData("--port|5080", "unknown option '--port'")]
    public void A_bad_option_gives_one_line_and_exit_code_2(string args, string says)
    {
        using var busy = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        string inUse = $"http://127.0.0.1:{((IPEndPoint)busy.LocalEndpoint).Port}";
        var (exit, stdout, stderr) = RunServer(args.Split('|').Select(a => a == "IN USE" ? inUse : a).ToArray());
        Assert.Equal(2, exit);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, stderr);
        Assert.Contains(says, lines[0]);
        Assert.DoesNotContain("   at ", stderr);
        Assert.Equal("", stdout);
    }

    [Fact]
    public async Task A_collector_that_cannot_keep_a_batch_never_answers_that_it_took_it()
    {
        string dir = Path.Combine(Path.GetTempPath(), "ss-collect-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "events.jsonl");
        var problems = new List<string>();
        var collector = new SkylineSwing.PromoServer.Collector(file);
        collector.problem += p => { lock (problems) problems.Add(p); };
        await using var server = LoopbackServer.Promo(collector: collector);
        using var http = new HttpClient();
        async Task<HttpStatusCode> Post(string id)
        {
            using var r = await http.PostAsync(server.Url("collect"), new StringContent("{\"events\":[{\"id\":\"" + id + "\"}]}", Encoding.UTF8, "application/json"));
            return r.StatusCode;
        }
        try
        {
            Assert.Equal(HttpStatusCode.OK, await Post("kept"));
            // The file turns into something that cannot be written (a folder in its place): the batch, and its
            // retry, are refused, and nothing of it counts as taken.
            File.Delete(file);
            Directory.CreateDirectory(file);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, await Post("lost"));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, await Post("lost"));
            Assert.False(collector.Has("lost"));
            Assert.Equal(1, collector.uniqueCount);
            Assert.Equal(2, problems.Count(p => p.Contains("cannot keep 1 events", StringComparison.Ordinal)));

            Directory.Delete(file);
            Assert.Equal(HttpStatusCode.OK, await Post("lost"));
            Assert.True(collector.Has("lost"));
            Assert.Contains("\"lost\"", File.ReadAllText(file));
            Assert.Equal(0, collector.duplicateCount);

            Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsync(server.Url("collect"), new StringContent("nope"))).StatusCode);
            Assert.Contains(problems, p => p.Contains("is not JSON", StringComparison.Ordinal));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
