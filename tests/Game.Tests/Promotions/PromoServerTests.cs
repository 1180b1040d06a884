using System;
using System.IO;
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
}
