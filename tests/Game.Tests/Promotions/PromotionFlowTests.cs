/*
 * Drives the real menu scene, with and without a loopback promotion server, and checks what
 * reaches the image store, the slots, the opened links and the event store. Each test builds its
 * world through World, steps it until the expected state is there, then acts through scripted
 * clicks. The image store, the services, the link opener and the banner hooks are static, so a
 * test installs its recorder just before the action it wants to catch. The helpers are internal
 * because other promotion tests call them too.
 */
using System;
using System.IO;
using System.Linq;
using SkylineSwing.Engine;
using SkylineSwing.Game.Tests.Frontend;
using Xunit;

namespace SkylineSwing.Game.Tests.Promotions;

/// <summary>The whole path on the real scene: configuration fetched, images downloaded and sorted, slots showing them.</summary>
public class PromotionFlowTests
{
    /// <summary>
    /// Puts the settings in use before the extra preparation runs, so that step can plant files in
    /// the preference directory with the settings already in place.
    /// </summary>
    internal static FrontEndWorld World(PromotionSettings settings, Action<PreferenceStore>? more = null)
        => new(prefs => { PromotionSettings.Use(settings); more?.Invoke(prefs); });

    internal static CrossPromitionAD Slot(string name) => GameObject.Find(name)!.GetComponent<CrossPromitionAD>()!;

    /// <summary>
    /// Counts exact name matches among the 100,000 oldest stored events. The status is matched as
    /// raw text, so "Status":"show" counts but the same pair with a space after the colon would
    /// not. Without a store the result is 0, the same as for no events.
    /// </summary>
    internal static int StoredCount(string name, string? status = null)
    {
        // Events reach the store through its writer thread: what was raised so far is in once it is done.
        MobileServices.FlushEvents(TimeSpan.FromSeconds(5));
        var store = MobileServices.EventStore;
        if (store is null) return 0;
        return store.Oldest(100_000).Count(e => e.name == name && (status is null || e.parametersJson.Contains($"\"Status\":\"{status}\"", StringComparison.Ordinal)));
    }

    [Fact]
    public void With_the_server_up_the_main_menu_shows_its_promotions_and_reports_the_funnel()
    {
        using var server = LoopbackServer.Promo();
        // The uploader deletes events the collector accepts, which would pull down the counts read
        // at the end, so the settings are rebuilt from the two download addresses alone.
        var settings = server.Settings();
        // Keep the events in the store for this test: no collector.
        settings = new PromotionSettings { remoteConfigAddress = settings.remoteConfigAddress, storageBaseAddress = settings.storageBaseAddress };
        using var w = World(settings);
        // The size of gif is tested before gif[0] is read, so a list that is still empty makes the
        // condition false instead of throwing.
        Assert.True(w.StepUntil(() => PromoImageStore.icons.Count == 2 && PromoImageStore.banners.Count == 2
            && PromoImageStore.interstitials.Count == 1 && PromoImageStore.gif.Count == 1 && PromoImageStore.gif[0].Count == 6));

        // Sorted by priority whatever order they arrived in; the second banner carries its own repetition.
        Assert.Equal(new[] { "RooftopRush", "NightGlider" }, PromoImageStore.banners.Select(b => b.name));
        Assert.Equal(new[] { 2, 1 }, PromoImageStore.banners.Select(b => b.repitition));
        Assert.Equal(Enumerable.Range(1, 6), PromoImageStore.gif[0].Select(f => f.priority));
        Assert.All(PromoImageStore.gif[0], f => Assert.Equal("HarbourHop", f.name));
        Assert.Equal(256, PromoImageStore.icons[0].sprite.texture.width);

        // Slots already on screen pick them up once they arrive.
        w.Seconds(1.5f);
        Assert.Equal("RooftopRush", Slot("crossPromotionIcon_1").shown?.name);
        Assert.Equal("HarbourHop", Slot("crossPromotionIcon_2").shown?.name);
        Assert.Same(PromoImageStore.icons[1].sprite, GameObject.Find("crossPromotionIcon_2")!.GetComponent<Image>()!.sprite);
        Assert.True(GameObject.Find("crossPromotionGIF_frame") is not null);

        var rec = new RecordingLinkOpener();
        Application.linkOpener = rec;
        w.Script("click crossPromotionIcon_2");
        Assert.Equal("https://skylineswing.example.com/games/harbour-hop?utm_source=skyline-swing&utm_medium=icon", rec.opened.Single().AbsoluteUri);

        Assert.Equal(1, StoredCount("successIntegration"));
        // The stored total must be 7, since 7 - 5 = 2.
        Assert.Equal(2, StoredCount("HarbourHop", "loaded") - 5); // the icon and the six frames of the tile
        Assert.Equal(1, StoredCount("HarbourHop", "clicked"));
        Assert.True(StoredCount("RooftopRush", "show") >= 1);
        Assert.Equal(0, w.Runtime.ExceptionCount);
        // The copy is written off the frame, so its task has to finish before the file is looked
        // for.
        Assert.True(System.Threading.SpinWait.SpinUntil(() => MobileServices.RemoteConfig.CopyWritten.IsCompleted, 5000));
        Assert.True(File.Exists(Path.Combine(w.DataDir, RemoteConfigService.CopyFileName)));
    }

    [Fact]
    public void The_full_screen_promotion_opens_on_the_second_visit_to_the_menu_and_its_tap_closes_it()
    {
        using var server = LoopbackServer.Promo();
        using var w = World(server.Settings());
        Assert.True(w.StepUntil(() => PromoImageStore.interstitials.Count == 1));
        int hidden = 0, shownAgain = 0;
        CrossPromotionBanner.hideStandardBanner = () => hidden++;
        CrossPromotionBanner.showStandardBannerTopRight = () => shownAgain++;
        var full = GameObject.Find("mainMenu_panel")!.transform.Find(GameScene.FullScreenPromotionName)!.gameObject;
        Assert.False(full.activeSelf);

        var menu = w.Ui.mainMenu_panel!;
        // The opening at start-up counts as the first, so this off-and-on pair is the second and
        // the pair at the end is the third.
        menu.SetActive(false);
        menu.SetActive(true); // second opening
        Assert.True(full.activeSelf);
        Assert.Equal(1, hidden);
        var shade = full.transform.parent!.Find("crossPromotionShade")!.gameObject;
        // The banner hook has already run when SetActive returns, but the shade is checked only
        // after a frame.
        w.Step();
        Assert.True(shade.activeSelf);

        var rec = new RecordingLinkOpener();
        Application.linkOpener = rec;
        w.Script($"click {GameScene.FullScreenPromotionName}");
        Assert.Single(rec.opened);
        Assert.True(full.activeSelf);
        // The tap opens the link while the panel is still up; 0.55 s of stepped time later the
        // panel must be gone and the standard banner asked back exactly once.
        w.Seconds(0.55f);
        Assert.False(full.activeSelf);
        Assert.Equal(1, shownAgain);
        w.Step();
        Assert.False(shade.activeSelf);

        menu.SetActive(false);
        menu.SetActive(true); // third: none
        Assert.False(full.activeSelf);
    }

    [Fact]
    public void With_no_address_set_nothing_is_fetched_and_the_slots_keep_their_own_pictures()
    {
        var defaults = PromotionSettings.Load(AppContext.BaseDirectory);
        Assert.Equal("", defaults.collectorAddress);
        Assert.Equal("", defaults.remoteConfigAddress);
        Assert.Equal("", defaults.storageBaseAddress);

        using var w = World(defaults);
        w.Seconds(2f);
        // The services start once the event store's check is back from its thread.
        Assert.True(w.StepUntil(() => Waiting.Logged("Remote configuration is off")), "remote configuration never said it was off");
        Assert.Empty(PromoImageStore.icons);
        var icon = Slot("crossPromotionIcon_1");
        Assert.Null(icon.shown);
        Assert.NotNull(icon.GetComponent<Image>()!.sprite);
        Assert.False(GameObject.Find("mainMenu_panel")!.transform.Find("crossPromotionGIF_frame")!.gameObject.activeSelf);

        var rec = new RecordingLinkOpener();
        Application.linkOpener = rec;
        // With no promotion in the slot the click still leads somewhere: to the fallback link,
        // with the event stored under the name Default.
        w.Script("click crossPromotionIcon_1");
        Assert.Equal(PromotionSettings.DefaultFallbackLink, rec.opened.Single().AbsoluteUri);
        Assert.Equal(1, StoredCount("Default", "clicked"));
    }
}
