using System;
using System.Collections.Generic;
using SkylineSwing.Engine;
using SkylineSwing.Game.Tests.Services;
using Xunit;
using UiText = SkylineSwing.Engine.Text;

namespace SkylineSwing.Game.Tests.Frontend;

/// <summary>
/// Every screen of the interface at window sizes from 800x600 to 4K, wide and tall: each control and each text
/// inside the window, no two of them over each other, and the ad a screen carries drawn in a corner of its own.
/// </summary>
public class LayoutTests
{
    public static readonly TheoryData<int, int> Sizes = new()
    {
        { 800, 600 }, { 1024, 768 }, { 1280, 720 }, { 1366, 768 }, { 1920, 1080 }, { 2560, 1080 }, { 3840, 2160 },
        { 600, 800 }, { 1080, 1920 },
    };

    /// <summary>The screens, as --show-panel shows them, and the ad each carries.</summary>
    private static readonly (string screen, string? ad)[] Screens =
    {
        ("mainMenu_panel", "StandardBanner"), ("ModeSelectionPanel", "StandardBanner"), ("character_panel", "StandardBanner"),
        ("level_panel", "StandardBanner"), ("loading_panel", null), ("target_Panel", null), ("threeTwoOne_panel", null),
        ("GamePlay", null), ("pause_panel", "MediumRectangle"), ("Rewarded_panel", null), ("Endless", null), ("fail_panel", null),
        ("complete_panel", "MediumRectangle"), ("rateUspanel", null), ("quit_panel", "MediumRectangle"), ("setting_panel", null),
        ("tutorial_panel", null), ("tutorialStart_panel", null), ("tutorialHint", null), ("completeTutorial_panel", null),
        ("noRewardedpanel", null), ("not_enough_coins", null), ("options_panel", null), ("records_panel", "StandardBanner"),
    };

    private readonly record struct Box(string path, Transform t, Rect r, bool control);

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_screen_lays_out_without_overlap_and_with_room_for_its_ad(int width, int height)
    {
        using var w = new ServicesWorld();
        w.Runtime.screen.Resize(width, height);
        w.Settle();
        var problems = new List<string>();
        foreach (var (screen, ad) in Screens)
        {
            Assert.True(ShowOnlyPanel.Apply(screen), screen);
            // The pop-in animations reach their full size, the ads their places.
            w.Seconds(0.5f);
            if (ad is not null)
            {
                try { w.Until(() => Drawn("HouseAds/" + ad), $"the {ad} of {screen}", 2); }
                catch (TimeoutException) { problems.Add($"{screen}: its {ad} is not drawn (no room for it)"); }
            }
            var boxes = Boxes(w.Ui.transform, width, height, screen, problems);
            for (int i = 0; i < boxes.Count; i++)
                for (int j = i + 1; j < boxes.Count; j++)
                {
                    var (a, b) = (boxes[i], boxes[j]);
                    if (a.t.IsChildOf(b.t) || b.t.IsChildOf(a.t) || !HouseAdScreen.Overlap(a.r, b.r)) continue;
                    // A tap-anywhere area (the briefing's TAP TO PLAY) lies under its screen's texts by design.
                    if (Whole(a, width, height) || Whole(b, width, height)) continue;
                    problems.Add($"{screen}: {a.path} {a.r} over {b.path} {b.r}");
                }
            foreach (var slot in new[] { "StandardBanner", "MediumRectangle" })
            {
                if (!Drawn("HouseAds/" + slot)) continue;
                if (slot != ad) problems.Add($"{screen}: the {slot} shows on a screen that does not carry it");
                var r = ((RectTransform)GameObject.Find("HouseAds/" + slot)!.transform).GetScreenRect();
                foreach (var b in boxes)
                    if (HouseAdScreen.Overlap(b.r, r)) problems.Add($"{screen}: the {slot} {r} over {b.path} {b.r}");
            }
        }
        Assert.True(problems.Count == 0, $"{width}x{height}:\n" + string.Join("\n", problems));
    }

    private static bool Whole(Box b, int width, int height) => b.control && b.r.width >= width - 1f && b.r.height >= height - 1f;

    private static bool Drawn(string path) => GameObject.Find(path) is { activeInHierarchy: true };

    /// <summary>The shown controls and texts of the interface, each checked to lie inside the window.</summary>
    private static List<Box> Boxes(Transform canvas, int width, int height, string screen, List<string> problems)
    {
        var list = new List<Box>();
        foreach (var s in canvas.GetComponentsInChildren<Selectable>(false))
            if (s.isActiveAndEnabled) list.Add(new Box(PathOf(s.transform), s.transform, ((RectTransform)s.transform).GetScreenRect(), true));
        foreach (var t in canvas.GetComponentsInChildren<UiText>(false))
            if (t.isActiveAndEnabled && t.text.Length > 0 && t.color.a > 0f && !list.Exists(b => b.t == t.transform))
                list.Add(new Box(PathOf(t.transform), t.transform, t.rectTransform.GetScreenRect(), false));
        foreach (var b in list)
            if (b.r.xMin < -1f || b.r.yMin < -1f || b.r.xMax > width + 1f || b.r.yMax > height + 1f)
                problems.Add($"{screen}: {b.path} {b.r} leaves the window");
        return list;
    }

    private static string PathOf(Transform t) => t.parent is null ? t.gameObject.name : PathOf(t.parent) + "/" + t.gameObject.name;
}
