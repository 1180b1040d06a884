using System;
using System.Collections.Generic;
using System.Linq;
using SkylineSwing.Engine;
using SkylineSwing.Game.Tests.Frontend;
using Xunit;

namespace SkylineSwing.Game.Tests.Promotions;

/// <summary>The slots on the real main menu, fed straight from the store's collections (no network).</summary>
public class CrossPromotionDisplayTests
{
    /// <summary>
    /// The texture carries the entry's name too, so the animation test can tell from the image
    /// alone which frame is on screen. The name also ends the link, so entries differ in their
    /// addresses.
    /// </summary>
    private static StructureOfLoadImage Entry(string name, int priority, int repetition, string link = "https://skylineswing.example.com/p")
    {
        var t = new Texture2D(4, 4) { name = name };
        return new StructureOfLoadImage(name, link + "/" + name, priority, repetition, Sprite.Create(t, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f)));
    }

    /// <summary>
    /// Switching off first makes the second call a real activation, which moves the rotation on by
    /// one showing.
    /// </summary>
    private static void Reopen(CrossPromitionAD slot)
    {
        slot.gameObject.SetActive(false);
        slot.gameObject.SetActive(true);
    }

    private static List<string> Showings(CrossPromitionAD slot, int times)
    {
        var seen = new List<string>();
        for (int i = 0; i < times; i++)
        {
            Reopen(slot);
            seen.Add(slot.shown?.name ?? "-");
        }
        return seen;
    }

    /// <summary>
    /// Repetitions 1, 3, 1 give a loop of five showings, so eleven cover two loops and the first X
    /// of a third. Zero and negative counts still show once, and int.MaxValue must hold Z without
    /// overflowing back to X.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 3, 1 }, "X Y Y Y Z X Y Y Y Z X")]
    [InlineData(new[] { 2, 2 }, "X X Y Y X X Y")]
    [InlineData(new[] { 1 }, "X X X")]
    [InlineData(new[] { 0, -4, int.MaxValue }, "X Y Z Z Z Z")]
    public void Banners_rotate_by_priority_each_shown_its_repetition_count_in_a_row(int[] repetitions, string expected)
    {
        using var w = new FrontEndWorld();
        var banner = PromotionFlowTests.Slot("crossPromotionBanner");
        // Added out of priority order: the store keeps them sorted.
        var names = new[] { "X", "Y", "Z" };
        // Runs from the last name to the first, so Z goes in with priority 3 before X with
        // priority 1. A store that only appended would start the rotation at Z.
        for (int i = repetitions.Length - 1; i >= 0; i--) PromoImageStore.InsertByPriority(PromoImageStore.banners, Entry(names[i], i + 1, repetitions[i]));
        var seen = Showings(banner, expected.Split(' ').Length);
        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void A_banner_with_nothing_to_show_opens_the_fallback_link_once_per_tap_however_often_it_was_shown()
    {
        using var w = new FrontEndWorld();
        var rec = new RecordingLinkOpener();
        Application.linkOpener = rec;
        var banner = PromotionFlowTests.Slot("crossPromotionBanner");
        // If every activation hooked up its own tap handler, the one click below would open four
        // links or more and Single() would throw.
        for (int i = 0; i < 4; i++) Reopen(banner);
        w.Script("click crossPromotionBanner");
        Assert.Equal(PromotionSettings.DefaultFallbackLink, rec.opened.Single().AbsoluteUri);
        // The count is polled while frames run, because the stored record need not exist as soon
        // as the click returns. The zero for "show" is read after this wait, so a wrongly recorded
        // showing has had time to turn up.
        Assert.True(w.StepUntil(() => PromotionFlowTests.StoredCount("Default", "clicked") == 1));
        Assert.Equal(0, PromotionFlowTests.StoredCount("Default", "show"));
    }

    [Fact]
    public void A_promotion_with_a_link_that_is_not_a_web_address_opens_nothing()
    {
        using var w = new FrontEndWorld();
        var rec = new RecordingLinkOpener();
        Application.linkOpener = rec;
        PromoImageStore.icons.Add(new StructureOfLoadImage("Sneaky", "file:///etc/passwd", 1, 1, Entry("Sneaky", 1, 1).sprite));
        Reopen(PromotionFlowTests.Slot("crossPromotionIcon_1"));
        w.Script("click crossPromotionIcon_1");
        Assert.Empty(rec.opened);
        Assert.Equal(0, w.Runtime.ExceptionCount);
    }

    [Fact]
    public void A_full_screen_slot_with_nothing_to_show_closes_at_once_and_leaves_the_ad_banner_alone()
    {
        using var w = new FrontEndWorld();
        int hides = 0;
        CrossPromotionBanner.hideStandardBanner = () => hides++;
        var full = GameObject.Find("mainMenu_panel")!.transform.Find(GameScene.FullScreenPromotionName)!.gameObject;
        full.SetActive(true);
        // No frame is stepped in between: the slot must already have closed itself by the time
        // SetActive(true) returns.
        Assert.False(full.activeSelf);
        Assert.Equal(0, hides);
    }

    [Fact]
    public void An_animated_promotion_of_five_frames_loops_every_six_tenths_and_restarts_with_the_next_one()
    {
        using var w = new FrontEndWorld();
        var frames = Enumerable.Range(0, 5).Select(i => Entry("A" + i, i, 1)).ToList();
        var second = new List<StructureOfLoadImage> { Entry("B0", 0, 1), Entry("B1", 1, 1) };
        PromoImageStore.gif.Add(frames);
        PromoImageStore.gif.Add(second);
        // Both promotions are registered before this step, so the tile starts with the first list.
        w.Step(); // the menu brings the tile's frame back, and the tile starts its animation
        var slot = PromotionFlowTests.Slot("crossPromotionGIF");
        var image = slot.GetComponent<Image>()!;
        var seen = new List<string>();
        for (int f = 0; f < 90; f++) // 1.5 s
        {
            seen.Add(image.sprite!.texture.name);
            w.Step();
        }
        // Runs of equal frames, from the first change on: each frame 0.1 s (6 frames at 60 Hz), the last one
        // 0.2 s (the pause before the loop starts again), so one loop lasts 0.6 s.
        var runs = new List<string>();
        // The samples begin somewhere inside the first A0, whose run may be short, so counting
        // starts at the first change.
        int start = seen.IndexOf("A1");
        for (int i = start; i < seen.Count;)
        {
            int j = i;
            while (j < seen.Count && seen[j] == seen[i]) j++;
            // A run that reaches the end of the samples was cut off by the sampling, so its length
            // means nothing and it is left out.
            if (j < seen.Count) runs.Add($"{seen[i]}x{j - i}");
            i = j;
        }
        Assert.Equal(new[] { "A1x6", "A2x6", "A3x6", "A4x12", "A0x6", "A1x6", "A2x6", "A3x6", "A4x12" }, runs.Take(9));

        // Reopening moves on to the second list and must show B0 at once, without a step. After
        // 0.15 s the 0.1 s of B0 is over, while B1, as the last frame, stays for 0.2 s.
        Reopen(slot);
        Assert.Equal("B0", image.sprite!.texture.name);
        Assert.Equal("B0", slot.shown!.name);
        w.Seconds(0.15f);
        Assert.Equal("B1", image.sprite!.texture.name);
    }

    [Fact]
    public void An_animated_tile_hides_its_frame_while_there_is_nothing_to_animate_and_comes_back_when_there_is()
    {
        using var w = new FrontEndWorld();
        var frame = GameObject.Find("mainMenu_panel")!.transform.Find("crossPromotionGIF_frame")!.gameObject;
        Assert.False(frame.activeSelf);
        PromoImageStore.gif.Add(new List<StructureOfLoadImage>()); // registered, no frame yet
        w.Step();
        Assert.True(frame.activeSelf);
        var slot = PromotionFlowTests.Slot("crossPromotionGIF");
        Assert.Null(slot.shown);
        Assert.Equal(1, CrossPromitionAD.gifIndex); // an empty frame list does not advance the rotation
        // The tile draws nothing until a frame arrives (its bare image would be a white square), then shows it.
        var image = slot.GetComponent<Image>()!;
        w.Seconds(0.3f);
        Assert.False(image.enabled);
        PromoImageStore.gif[0].Add(Entry("F0", 1, 1));
        w.Seconds(0.3f);
        Assert.True(image.enabled);
        Assert.Equal("F0", image.sprite!.texture.name);
        Assert.Equal(0, w.Runtime.ExceptionCount);
    }
}
