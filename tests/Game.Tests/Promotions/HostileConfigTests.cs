using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Promotions;

/// <summary>
/// Configuration documents a broken or hostile server might send. For each: the game plays on, the case is
/// logged, whatever is sound in it still arrives, and nothing is written outside the data folder.
/// </summary>
public class HostileConfigTests
{
    /// <summary>
    /// The outer Serialize turns the structure's JSON into a JSON string literal, so in the
    /// document the value is text that has to be parsed a second time. It lists two images, but
    /// only one name, link and repetition.
    /// </summary>
    private static string Icon(string bucket = PromoSample.Bucket) => JsonSerializer.Serialize(
        "{\"name\":[\"RooftopRush\"],\"imageURL\":[\"gs://" + bucket + "/icons/rooftop-rush.png\",\"gs://" + bucket + "/icons/harbour-hop.png\"],\"imageUTM\":[\"https://skylineswing.example.com/r\"],\"priority\":[1,2],\"repitition\":[1]}");
    /// <summary>
    /// A sound value with one image. Placed next to a broken one, it shows whether the damage stays
    /// within its own key: the case then expects one banner.
    /// </summary>
    private static string Banner => JsonSerializer.Serialize(
        "{\"name\":[\"NightGlider\"],\"imageURL\":[\"gs://skyline-swing-promo/banners/night-glider.png\"],\"imageUTM\":[\"https://skylineswing.example.com/n\"],\"priority\":[1],\"repitition\":[1]}");
    /// <summary>
    /// Wraps hand-written structure text in the same way as Icon, so a case can break the inner
    /// JSON while the outer document stays valid.
    /// </summary>
    private static string Value(string structureJson) => JsonSerializer.Serialize(structureJson);
    private static string Urls(int n) => string.Join(",", Enumerable.Repeat("\"gs://skyline-swing-promo/icons/harbour-hop.png\"", n));

    /// <summary>(case, document, a fragment the log must hold or null, icons, banners, animated promotions).</summary>
    public static IEnumerable<object?[]> Cases()
    {
        object?[] C(string name, string doc, string? log, int icons, int banners, int gifs = 0) => new object?[] { name, doc, log, icons, banners, gifs };
        yield return C("truncated document", "{\"crossPromotionIcon\": " + Icon()[..40], "not valid JSON", 0, 0);
        yield return C("empty body", "", "not valid JSON", 0, 0);
        yield return C("top level is an array", "[" + Icon() + "]", "not an object of keys", 0, 0);
        yield return C("top level is text", Icon(), "not an object of keys", 0, 0);
        yield return C("top level is null", "null", "not an object of keys", 0, 0);
        yield return C("deep nesting in the document", "{\"x\":" + new string('[', 5000) + new string(']', 5000) + ",\"crossPromotionBanner\":" + Banner + "}", "not valid JSON", 0, 0);
        yield return C("document over the size cap", "{\"pad\":\"" + new string('x', 300_000) + "\",\"crossPromotionBanner\":" + Banner + "}", "allowed", 0, 0);
        yield return C("more keys than a configuration has", "{" + string.Join(",", Enumerable.Range(0, 1100).Select(i => $"\"k{i}\":1")) + "}", "more than 1024 keys", 0, 0);
        yield return C("invalid UTF-8", "{\"crossPromotionBanner\":\"\u00ff\"}", "not valid JSON", 0, 0);
        yield return C("a value that is not JSON", "{\"crossPromotionIcon\":\"not json at all\",\"crossPromotionBanner\":" + Banner + "}", "icon value is unreadable", 0, 1);
        yield return C("a value cut short", "{\"crossPromotionIcon\":" + Value("{\"name\":[\"a\"],\"imageURL\":[\"gs://x") + ",\"crossPromotionBanner\":" + Banner + "}", "icon value is unreadable", 0, 1);
        yield return C("imageURL is text, not an array", "{\"crossPromotionIcon\":" + Value("{\"name\":[\"a\"],\"imageURL\":\"gs://skyline-swing-promo/icons/harbour-hop.png\"}") + ",\"crossPromotionBanner\":" + Banner + "}", "\"imageURL\" is a JSON string, not an array", 0, 1);
        yield return C("priorities are words", "{\"crossPromotionIcon\":" + Value("{\"name\":[\"a\"],\"imageURL\":[\"gs://skyline-swing-promo/icons/harbour-hop.png\"],\"priority\":[\"first\"]}") + "}", "\"priority\" entry 0 is not a whole number", 0, 0);
        yield return C("a fractional priority", "{\"crossPromotionIcon\":" + Value("{\"imageURL\":[\"gs://skyline-swing-promo/icons/harbour-hop.png\"],\"priority\":[1.5]}") + "}", "not a whole number", 0, 0);
        yield return C("a priority past 32 bits", "{\"crossPromotionIcon\":" + Value("{\"imageURL\":[\"gs://skyline-swing-promo/icons/harbour-hop.png\"],\"priority\":[1e20]}") + "}", "not a whole number", 0, 0);
        yield return C("a null name", "{\"crossPromotionIcon\":" + Value("{\"name\":[null],\"imageURL\":[\"gs://skyline-swing-promo/icons/harbour-hop.png\"]}") + "}", "\"name\" entry 0 is a JSON null, not text", 0, 0);
        yield return C("a value given as a number", "{\"crossPromotionIcon\":42,\"crossPromotionBanner\":" + Banner + "}", "a JSON number, not an object", 0, 1);
        yield return C("deep nesting inside a value", "{\"crossPromotionIcon\":" + Value("{\"name\":" + new string('[', 50) + new string(']', 50) + "}") + ",\"crossPromotionBanner\":" + Banner + "}", "icon value is unreadable", 0, 1);
        yield return C("an array past any sensible length", "{\"crossPromotionIcon\":" + Value("{\"imageURL\":[" + Urls(2000) + "]}") + "}", "more than 1024", 0, 0);
        yield return C("more images than a value may load", "{\"crossPromotionIcon\":" + Value("{\"name\":[\"many\"],\"imageURL\":[" + Urls(100) + "]}") + "}", "the first 32 are loaded", PromoImageStore.MaxImagesPerValue, 0);
        yield return C("arrays of mismatched lengths", "{\"crossPromotionIcon\":" + Value("{\"name\":[],\"imageURL\":[" + Urls(3) + "],\"imageUTM\":[\"https://a.example/1\"],\"priority\":[5,4,3,2,1,0],\"repitition\":[]}") + "}", null, 3, 0);
        yield return C("a byte-order mark before the document", "{\"crossPromotionBanner\":" + Banner + "}", null, 0, 1);
        yield return C("a negative animated count", "{\"Total_GIF\":-3,\"crossPromotionGIF_1\":" + Icon() + "}", null, 0, 0, 0);
        yield return C("an animated count in the billions", "{\"Total_GIF\":1e9,\"crossPromotionGIF_1\":" + Icon() + "}", "only the first 64", 0, 0, 1);
        yield return C("an animated count that is not a number", "{\"Total_GIF\":\"Infinity\",\"crossPromotionGIF_1\":" + Icon() + "}", null, 0, 0, 0);
        yield return C("an animated count given as an object", "{\"Total_GIF\":{\"n\":2},\"crossPromotionGIF_1\":" + Icon() + "}", null, 0, 0, 0);
        yield return C("images outside the bucket", "{\"crossPromotionIcon\":" + Icon("another-bucket") + ",\"crossPromotionBanner\":" + Value("{\"imageURL\":[\"../config.json\",\"promo/../../x.png\",\"file:///etc/passwd\",\"http://evil.example/x.png\"]}") + "}", "is refused", 0, 0);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_configuration_is_logged_and_the_game_goes_on(string @case, string document, string? logged, int icons, int banners, int gifs)
    {
        Assert.NotNull(@case);
        var images = LoopbackServer.Promo();
        byte[] body = @case == "invalid UTF-8" ? new byte[] { (byte)'{', (byte)'"', 0xff, 0xfe, (byte)'"', (byte)':', (byte)'1', (byte)'}' } : Encoding.UTF8.GetBytes(document);
        if (@case.StartsWith("a byte-order mark", StringComparison.Ordinal)) body = [0xEF, 0xBB, 0xBF, .. body];
        using var config = LoopbackServer.Bare(app => app.MapGet("/config.json", () => Results.Bytes(body, "application/json")));
        string[] servedBefore = Directory.GetFiles(images.Folder, "*", SearchOption.AllDirectories);
        string[] besideBefore = Directory.GetFiles(AppContext.BaseDirectory, "*", SearchOption.TopDirectoryOnly);
        try
        {
            var settings = new PromotionSettings { remoteConfigAddress = config.Url("config.json"), storageBaseAddress = images.Url("promo/"), requestTimeoutSeconds = 3 };
            using var w = PromotionFlowTests.World(settings);
            Debug.ClearCapture();
            Assert.True(w.StepUntil(() => Waiting.Logged("Fetch completed successfully!") || Waiting.Logged("Fetch encountered an error.")));
            bool Settled() => PromoImageStore.icons.Count == icons && PromoImageStore.banners.Count == banners && PromoImageStore.gif.Count == gifs;
            w.StepUntil(Settled, 5);
            w.Seconds(1.2f);

            Assert.True(Settled(), $"icons {PromoImageStore.icons.Count}, banners {PromoImageStore.banners.Count}, animated {PromoImageStore.gif.Count}");
            if (logged is not null) Assert.True(Waiting.Logged(logged), $"the log does not say '{logged}': " + string.Join(" | ", Debug.CapturedEntries().Where(e => e.type != LogType.Log).Select(e => e.message)));
            Assert.Equal(0, w.Runtime.ExceptionCount);
            Assert.DoesNotContain(images.Requests, r => !r.StartsWith("GET /promo/icons/", StringComparison.Ordinal) && !r.StartsWith("GET /promo/banners/", StringComparison.Ordinal));

            // The game still plays: the menus still work.
            w.Script("click ShowModeSelectionPanel");
            Assert.Contains(GameScene.ModeSelectionPanelName, w.Panels);
            // The copy for the next start and the preferences are written on workers: their temporary files come and go meanwhile.
            Assert.True(System.Threading.SpinWait.SpinUntil(() => MobileServices.RemoteConfig.CopyWritten.IsCompleted, 5000));
            Assert.True(w.Runtime.prefs.WaitForWrites(TimeSpan.FromSeconds(5)));
            var written = Directory.GetFiles(w.DataDir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(w.DataDir, f)).ToList();
            Assert.All(written, f => Assert.Matches(@"^(prefs\.json|remote-config\.json|skyline-swing\.log|analytics/.*)$", f));
        }
        finally
        {
            Assert.Equal(servedBefore, Directory.GetFiles(images.Folder, "*", SearchOption.AllDirectories));
            Assert.Equal(besideBefore, Directory.GetFiles(AppContext.BaseDirectory, "*", SearchOption.TopDirectoryOnly));
            images.Dispose();
        }
    }
}
