using System;
using System.IO;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Promotions;

/// <summary>
/// The promotion server's sample folder: a few promotions of sibling games drawn in the game's own look, their
/// configuration and the house ads. The pictures are drawn by <see cref="PromoArt"/>; set
/// SKYLINE_WRITE_PROMO_SAMPLE=1 and run this class's tests to draw them again into tools/PromoServer/sample.
/// </summary>
public class PromoSample
{
    /// <summary>
    /// Being a constant, this can serve as the default value of Config's parameter. The shipped
    /// configuration is checked against the same bucket, so changing it calls for drawing the
    /// sample again.
    /// </summary>
    public const string Bucket = PromotionSettings.DefaultBucket;

    public static byte[] Png(Texture2D t) => PngWriter.Encode(t);

    /// <summary>Every picture of the sample, by its path inside the served folder.</summary>
    public static (string path, Texture2D picture)[] Pictures()
    {
        var list = new System.Collections.Generic.List<(string, Texture2D)>
        {
            ("promo/icons/rooftop-rush.png", PromoArt.Tile(UiArt.Green, UiArt.GreenDark, UiArt.Rocket, 256, "rooftop-rush")),
            ("promo/icons/harbour-hop.png", PromoArt.Tile(UiArt.Blue, UiArt.BlueDark, UiArt.Flag, 256, "harbour-hop")),
            ("promo/banners/rooftop-rush.png", PromoArt.Strip(UiArt.Green, UiArt.GreenDark, new[] { UiArt.Rocket, UiArt.Star, UiArt.Rocket }, 728, 120, "banner-rush")),
            ("promo/banners/night-glider.png", PromoArt.Strip(UiArt.Purple, UiArt.PurpleDark, new[] { UiArt.Star, UiArt.Clock, UiArt.Star }, 728, 120, "banner-glider")),
            ("promo/full/night-glider.png", PromoArt.Poster(UiArt.Navy, UiArt.Purple, UiArt.Star, UiArt.Orange, 1280, 720, "poster-glider")),
            ("ads/banner.png", PromoArt.Strip(UiArt.Orange, UiArt.OrangeDark, new[] { UiArt.Coin, UiArt.Cart, UiArt.Coin }, 728, 90, "ad-banner")),
            ("ads/rectangle.png", PromoArt.Tile(UiArt.Orange, UiArt.OrangeDark, UiArt.Cart, 300, "ad-rectangle")),
            ("ads/interstitial.png", PromoArt.Poster(UiArt.Blue, UiArt.Sky, UiArt.Trophy, UiArt.Gold, 1280, 720, "ad-interstitial")),
            ("ads/rewarded.png", PromoArt.Poster(UiArt.GreenDark, UiArt.Green, UiArt.Video, UiArt.Orange, 1280, 720, "ad-rewarded")),
        };
        // Frames are computed from 0 to 5 but named 1 to 6, as the configuration lists them, which
        // brings the list to 15 pictures.
        for (int f = 0; f < 6; f++) list.Add(($"promo/gif/harbour-hop-{f + 1}.png", GifFrame(f)));
        return list.ToArray();
    }

    /// <summary>One frame of the animated tile: a flag that bobs and a glow that pulses.</summary>
    public static Texture2D GifFrame(int f)
    {
        var p = new Painter(256, 256, "gif-" + f);
        // Six frames make one full sine turn, so a seventh would equal the first and the loop
        // closes without a jump. For f = 1 the sine is about 0.87, which gives the glow a radius
        // of about 80 and puts the flag at about 154; for f = 4 it is about -0.87, giving about 60
        // and 126.
        float bob = MathF.Sin(f / 6f * MathF.PI * 2f);
        p.RoundedRect(8, 8, 240, 240, 52, Painter.Vertical(UiArt.BlueDark, UiArt.Sky, 8, 248));
        // Drawn after the tile and before the flag, so the translucent glow lies between the two.
        p.Circle(128, 140, 70 + 12 * bob, new Color(1f, 1f, 1f, 0.22f));
        PromoArt.Stamp(p, UiArt.Flag, 128, 140 + 16 * bob, 130, Color.white);
        p.Texture.Apply();
        return p.Texture;
    }

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and {{bucket}} is filled in. The
    /// crossPromotion values are themselves JSON documents stored as strings, hence the escaped
    /// quotes and the second parse in the test below. Entries at the same position in name,
    /// imageURL and imageUTM belong together in the icon and banner lists, while the animated tile
    /// has six images for one name and one link. Total_GIF goes with the single crossPromotionGIF_1
    /// key.
    /// </summary>
    public static string Config(string bucket = Bucket) => $$"""
        {
          "crossPromotionIcon": "{\"name\":[\"RooftopRush\",\"HarbourHop\"],\"imageURL\":[\"gs://{{bucket}}/icons/rooftop-rush.png\",\"gs://{{bucket}}/icons/harbour-hop.png\"],\"imageUTM\":[\"https://skylineswing.example.com/games/rooftop-rush?utm_source=skyline-swing&utm_medium=icon\",\"https://skylineswing.example.com/games/harbour-hop?utm_source=skyline-swing&utm_medium=icon\"],\"priority\":[1,2],\"repitition\":[1]}",
          "crossPromotionBanner": "{\"name\":[\"NightGlider\",\"RooftopRush\"],\"imageURL\":[\"gs://{{bucket}}/banners/night-glider.png\",\"gs://{{bucket}}/banners/rooftop-rush.png\"],\"imageUTM\":[\"https://skylineswing.example.com/games/night-glider?utm_source=skyline-swing&utm_medium=banner\",\"https://skylineswing.example.com/games/rooftop-rush?utm_source=skyline-swing&utm_medium=banner\"],\"priority\":[2,1],\"repitition\":[1,2]}",
          "crossPromotionInterstitial": "{\"name\":[\"NightGlider\"],\"imageURL\":[\"gs://{{bucket}}/full/night-glider.png\"],\"imageUTM\":[\"https://skylineswing.example.com/games/night-glider?utm_source=skyline-swing&utm_medium=full\"],\"priority\":[1],\"repitition\":[1]}",
          "Total_GIF": 1,
          "crossPromotionGIF_1": "{\"name\":[\"HarbourHop\"],\"imageURL\":[\"gs://{{bucket}}/gif/harbour-hop-1.png\",\"gs://{{bucket}}/gif/harbour-hop-2.png\",\"gs://{{bucket}}/gif/harbour-hop-3.png\",\"gs://{{bucket}}/gif/harbour-hop-4.png\",\"gs://{{bucket}}/gif/harbour-hop-5.png\",\"gs://{{bucket}}/gif/harbour-hop-6.png\"],\"imageUTM\":[\"https://skylineswing.example.com/games/harbour-hop?utm_source=skyline-swing&utm_medium=gif\"],\"priority\":[1,2,3,4,5,6],\"repitition\":[1]}"
        }
        """;

    /// <summary>
    /// Image names are relative to the ads folder, and the four creatives use the four ads/
    /// pictures drawn above. A creative added here needs a picture there, or the completeness test
    /// finds its file missing.
    /// </summary>
    public const string AdsIndex = """
        {"creatives":[
          {"id":"s1","kind":"banner","image":"banner.png","link":"https://skylineswing.example.com/games/coin-shop?utm_source=skyline-swing&utm_medium=house_ad"},
          {"id":"r1","kind":"rectangle","image":"rectangle.png","link":"https://skylineswing.example.com/games/coin-shop?utm_source=skyline-swing&utm_medium=house_ad"},
          {"id":"i1","kind":"interstitial","image":"interstitial.png","link":"https://skylineswing.example.com/games/skyline-swing-2?utm_source=skyline-swing&utm_medium=house_ad"},
          {"id":"v1","kind":"rewarded","image":"rewarded.png","link":"https://skylineswing.example.com/games/night-glider?utm_source=skyline-swing&utm_medium=house_ad"}
        ]}
        """;

    /// <summary>Writes the whole sample into a folder (the server serves it as it is).</summary>
    private static readonly Lazy<(string path, byte[] png)[]> Encoded = new(() =>
        Array.ConvertAll(Pictures(), p => (p.path, Png(p.picture))));

    /// <summary>
    /// Existing files of the same name are overwritten and others are left alone, so a picture
    /// dropped from the list stays behind when an old folder is redrawn.
    /// </summary>
    internal static void Write(string folder)
    {
        // Drawn and encoded once per test run: many tests serve a fresh copy.
        foreach (var (path, png) in Encoded.Value)
        {
            // The paths contain subfolders such as promo/icons, and WriteAllBytes does not create
            // them, so the parent is made first. CreateDirectory does nothing when the folder
            // already exists.
            var full = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, png);
        }
        File.WriteAllText(Path.Combine(folder, "config.json"), Config() + "\n");
        Directory.CreateDirectory(Path.Combine(folder, "ads"));
        File.WriteAllText(Path.Combine(folder, "ads", "index.json"), AdsIndex + "\n");
    }

    /// <summary>
    /// Climbs from the test binaries' folder until a folder holds SkylineSwing.slnx, so the result
    /// does not depend on the build configuration or the working directory. If the climb passes the
    /// root without finding it, dir is null and the path becomes relative to the working directory.
    /// </summary>
    internal static string RepositorySample()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "SkylineSwing.slnx"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? ".", "tools", "PromoServer", "sample");
    }

    /// <summary>
    /// This writes into the repository's own tree, not a temporary folder. xUnit does not run tests
    /// of one class in parallel by default, so the completeness test below cannot read a
    /// half-written sample.
    /// </summary>
    [FactWhenSet("SKYLINE_WRITE_PROMO_SAMPLE", "draws tools/PromoServer/sample afresh")]
    public void Redraws_the_shipped_sample_when_asked()
    {
        Write(RepositorySample());
    }

    /// <summary>
    /// Follows the configuration as shipped on disk, not the text from Config, so a sample that was
    /// edited or left incomplete shows up here. The ad pictures are checked just for existence; the
    /// promotion images are also measured and decoded.
    /// </summary>
    [Fact]
    public void The_shipped_sample_is_complete_readable_and_within_the_limits()
    {
        string folder = RepositorySample();
        // Parsed with the game's own reader, so a document that the game would reject fails here
        // as well.
        var values = RemoteConfigService.ParseDocument(File.ReadAllBytes(Path.Combine(folder, "config.json")));
        int images = 0;
        foreach (var key in new[] { "crossPromotionIcon", "crossPromotionBanner", "crossPromotionInterstitial", "crossPromotionGIF_1" })
        {
            var api = PromoImageStore.StructureAPI.Parse(values[key]);
            foreach (var url in api.imageURL)
            {
                Assert.StartsWith($"gs://{Bucket}/", url);
                // The prefix check above makes this cut valid: what remains after the bucket, such
                // as "icons/harbour-hop.png", is looked up under promo.
                var file = Path.Combine(folder, "promo", url.Substring($"gs://{Bucket}/".Length));
                var bytes = File.ReadAllBytes(file);
                Assert.True(bytes.Length < PromoImageStore.MaxDownloadBytes, $"{file} is over the download cap");
                // Decoding under the game's own pixel limit catches a damaged or oversized picture
                // that the byte count alone would let through.
                Assert.NotNull(DecodedImage.Decode(bytes, PromoImageStore.MaxPixels));
                images++;
            }
            foreach (var link in api.imageUTM) Assert.StartsWith("https://", link);
        }
        // Two icons, two banners, one interstitial and six animation frames make 11. The fixed
        // count keeps an emptied list from passing unnoticed, and it must change whenever the
        // sample gains or loses an image.
        Assert.Equal(11, images);
        using var ads = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "ads", "index.json")));
        foreach (var c in ads.RootElement.GetProperty("creatives").EnumerateArray())
            Assert.True(File.Exists(Path.Combine(folder, "ads", c.GetProperty("image").GetString()!)));
    }
}
