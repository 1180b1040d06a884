using System.Collections.Generic;
using SkylineSwing.Engine;
using SkylineSwing.Game.Tests.Frontend;
using SkylineSwing.Game.Tests.World;
using Xunit;
using UiText = SkylineSwing.Engine.Text;

namespace SkylineSwing.Game.Tests.Pickups;

/// <summary>The character panel: browsing, buying with the wallet, selecting, and the hint after levels 8 and 15.</summary>
public class ShopTests
{
    private static int PriceOf(FrontEndWorld w, int c) => w.Ui.menu_player[c]!.GetComponent<playerHealth>()!.price;

    private static UiText Message(FrontEndWorld w) => w.Ui.character_panel!.transform.Find("noEnoughCoin")!.gameObject.GetComponent<UiText>()!;

    private static bool Shows(FrontEndWorld w, string part) => w.Ui.selectPlayerBtn!.transform.Find(part)!.gameObject.activeSelf;

    /// <summary>The character panel open on character 1, with this stored balance (as the store file holds it).</summary>
    private static FrontEndWorld OnCharacterOne(int storedCoins)
    {
        var w = new FrontEndWorld(p => { p.SetInt("coins", storedCoins); p.SetInt("isTutorial", 1); });
        w.Ui.ShowModeSelectionPanel();
        w.Ui.character_selection_mainmenu();
        w.Ui.nextBtnClicked_playerSelection();
        w.Step();
        return w;
    }

    /// <summary>
    /// Buying with the price or more spends exactly the price; a coin short changes nothing but the red message.
    /// A hand-edited store is read as the player could have earned it: a negative balance as none (it buys
    /// nothing and shows 0), the largest count as it is.
    /// </summary>
    [Theory]
    [InlineData(0, false)]      // the price itself: bought, nothing left
    [InlineData(-1, false)]     // one short
    [InlineData(120, false)]    // more than enough
    [InlineData(-500, true)]    // negative in the file
    [InlineData(int.MaxValue, true)]
    public void Buying_spends_exactly_the_price_and_never_more_than_the_wallet_holds(int coins, bool absolute)
    {
        const int price = 50;
        // Relative rows are coins beyond the price; absolute rows are what a hand-edited file holds.
        int stored = absolute ? coins : price + coins;
        using var w = OnCharacterOne(stored);
        Assert.Equal(price, PriceOf(w, 1));
        Assert.Equal(1, w.Ui.index);
        Assert.True(Shows(w, "buy"));
        Assert.Equal(price.ToString(), w.Ui.selectPlayerBtn!.transform.Find("buy/buyTxt")!.gameObject.GetComponent<UiText>()!.text);
        int balance = System.Math.Max(0, stored);
        Assert.Equal(balance.ToString(), w.Ui.coin_text_for_charcter_panel!.text);

        w.Ui.select_or_buy_player();
        w.Step();
        bool bought = balance >= price;
        Assert.Equal(bought ? balance - price : balance, PlayerPrefs.GetInt("coins"));
        Assert.Equal(bought ? 1 : 0, PlayerPrefs.GetInt("player1", 0));
        Assert.Equal(bought ? "Character Purchased !" : "Not Enough Coins !", Message(w).text);
        Assert.Equal(bought ? new Color(0f, 1f, 0f, 1f) : new Color(1f, 0f, 0f, 1f), Message(w).color);
        Assert.True(Message(w).gameObject.activeSelf);
        Assert.Equal(bought, Shows(w, "select_txt"));
        Assert.Equal(!bought, Shows(w, "buy"));
        Assert.Equal((bought ? balance - price : balance).ToString(), w.Ui.coin_text_for_charcter_panel.text);
        if (!bought) return;

        // Bought is not yet chosen: the button now selects, and the run starts with the new character.
        Assert.Contains("character_panel", w.Panels);
        w.Ui.select_or_buy_player();
        w.Step();
        Assert.False(w.Ui.character_panel!.activeSelf);
        Assert.Equal(1, PlayerPrefs.GetInt("player"));
    }

    [Fact]
    public void A_coin_picked_up_at_the_top_of_the_range_keeps_the_wallet_there()
    {
        using var w = new FrontEndWorld(p => p.SetInt("coins", int.MaxValue));
        Wallet.Add(1);
        Assert.Equal(int.MaxValue, PlayerPrefs.GetInt("coins"));
        Assert.True(Wallet.TrySpend(int.MaxValue));
        Assert.Equal(0, PlayerPrefs.GetInt("coins"));
        Assert.False(Wallet.TrySpend(1));
        Assert.False(Wallet.TrySpend(-5));
        Assert.Equal(0, PlayerPrefs.GetInt("coins"));
    }

    [Fact]
    public void A_purchase_survives_a_restart_of_the_game()
    {
        var stored = new Dictionary<string, int>();
        using (var w = OnCharacterOne(70))
        {
            w.Ui.select_or_buy_player();
            w.Step();
            foreach (var (key, value) in w.PrefsFile()) stored[key] = (int)value!;
        }
        Assert.Equal(20, stored["coins"]);
        Assert.Equal(1, stored["player1"]);

        using var again = new FrontEndWorld(p => { foreach (var (k, v) in stored) p.SetInt(k, v); });
        // The character bought and chosen last is the one the game starts with, owned.
        Assert.Equal(1, UI_Manager.currentplayer);
        Assert.Same(again.Gm.players[1]!.transform.Find("body")!.gameObject, again.Gm.player);
        again.Ui.ShowModeSelectionPanel();
        again.Ui.character_selection_mainmenu();
        again.Step();
        Assert.Equal("20", again.Ui.coin_text_for_charcter_panel!.text);
        Assert.True(Shows(again, "select_txt"));
        Assert.Equal(1, PlayerPrefs.GetInt("player0")); // character 0 is owned on every start
    }

    /// <summary>Browsing wraps round both ways and binds the rope, the camera and the controller to the shown character.</summary>
    [Fact]
    public void Browsing_wraps_and_rebinds_play_to_the_shown_character()
    {
        using var w = OnCharacterOne(0);
        var ui = w.Ui;
        var expected = new[] { 2, 0, 1, 2 };
        foreach (int c in expected)
        {
            ui.nextBtnClicked_playerSelection();
            w.Step();
            AssertBoundTo(w, c);
        }
        var back = new[] { 1, 0, 2 };
        foreach (int c in back)
        {
            ui.previousBtnClicked_playerSelection();
            w.Step();
            AssertBoundTo(w, c);
        }
    }

    private static void AssertBoundTo(FrontEndWorld w, int c)
    {
        var body = w.Gm.players[c]!.transform.Find("body")!;
        Assert.Equal(c, w.Ui.index);
        Assert.Equal(c, UI_Manager.currentplayer);
        Assert.Equal(c, PlayerPrefs.GetInt("player"));
        Assert.Same(body.gameObject, w.Gm.player);
        Assert.Same(RuntimeRope.instance!.newplayerHand[c]!.transform, RuntimeRope.instance.pointB);
        Assert.Same(body, cameraMove.instance.movingPoint);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(i == c, w.Ui.menu_player[i]!.activeSelf);
            Assert.Equal(i == c, w.Gm.players[i]!.activeSelf);
        }
        // The bars show the shown character's attributes.
        var h = w.Ui.menu_player[c]!.GetComponent<playerHealth>()!;
        var bars = w.Ui.getHealthParent()!.transform;
        Assert.Equal(h.power, bars.GetChild(0).GetChild(0).gameObject.GetComponent<Slider>()!.value, 3);
        Assert.Equal(h.stamina, bars.GetChild(2).GetChild(0).gameObject.GetComponent<Slider>()!.value, 3);
    }

    /// <summary>A character plays in the clothes of its portrait on the panel: the shirt's colour and the trousers'.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_character_plays_in_the_look_of_its_portrait(int c)
    {
        using var w = new FrontEndWorld();
        var portrait = w.Ui.menu_player[c]!.GetComponent<Image>()!.sprite!.texture;
        var body = w.Gm.players[c]!.transform.Find("body")!;
        Texture2D Worn(string part) => (part.Length == 0 ? body : body.Find(part)!).gameObject.GetComponent<SpriteRenderer>()!.sprite!.texture;
        void Same(Color shop, Color play, string what)
            => Assert.True(System.MathF.Abs(shop.r - play.r) + System.MathF.Abs(shop.g - play.g) + System.MathF.Abs(shop.b - play.b) < 0.06f,
                $"character {c}'s {what}: {shop} on the panel, {play} in play");
        // The same height up the shirt's shading, clear of belts, badges and straps; the middle of a trouser leg.
        Same(portrait.GetPixel(96, 172), Worn("").GetPixel(10, 40), "shirt");
        Same(portrait.GetPixel(107, 60), Worn("legs").GetPixel(11, 30), "trousers");
    }

    /// <summary>
    /// Whichever character is browsed to, it waits frozen on the start roof behind the menus, through the
    /// briefing and the countdown, until the first rope, as the first one does; the run starts on that roof.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_browsed_character_stands_frozen_on_the_start_roof_until_the_first_rope(int c)
    {
        using var w = new FrontEndWorld(p => { p.SetInt("isTutorial", 1); for (int i = 0; i < 3; i++) p.SetInt("player" + i, 1); });
        var roof = w.Gm.startingPoint;
        w.Script("click ShowModeSelectionPanel\nwait 0.1\nclick playBtnClicked_mainMenu\nwait 0.1");
        for (int i = 0; i < c; i++) w.Script("click next\nwait 0.1");
        Assert.Equal(c, UI_Manager.currentplayer);
        void OnRoof(string when)
        {
            var body = w.Body;
            Assert.True(body.activeInHierarchy, when);
            Assert.Equal(RigidbodyType2D.Static, body.GetComponent<Rigidbody2D>()!.bodyType);
            Assert.True((body.transform.position - roof).magnitude < 0.05f, $"{when}: the body is at {body.transform.position}, the roof at {roof}");
        }
        w.Seconds(3f);
        OnRoof("behind the character panel");
        w.Script("click select\nwait 0.1\nclick Canvas/level_panel/rect/scrolRect/content/1\nwait 0.6");
        Assert.Contains("target_Panel", w.Panels);
        OnRoof("at the briefing");
        w.Script("click tapToPlayBtn\nwait 3.5");
        Assert.Contains("GamePlay", w.Panels);
        OnRoof("after the countdown");
    }

    /// <summary>Winning level 8 with character 1 not owned: the complete panel points to next, which leads to the panel and the character.</summary>
    [Theory]
    [InlineData(60, true)]
    [InlineData(10, false)] // nothing to buy it with: no hint that would lock the panel's back button
    public void Winning_level_eight_points_the_way_to_the_new_character(int coins, bool hint)
    {
        var w = RoadWorld.Level(8);
        using var _ = w;
        PlayerPrefs.SetInt("coins", coins);
        PlayerPrefs.SetInt("RateUs", 1);
        GameManager.isTarget_distance_done = true;
        w.Seconds(2.5f); // the celebration, then the complete panel
        var ui = w.Ui;
        Assert.True(ui.complete_panel!.activeInHierarchy);
        var next = ui.getNextBtnForComplete()!;
        Assert.Equal(hint, next.transform.Find("handTutorial")!.gameObject.activeSelf);
        Assert.Equal(hint, ui.isCharacterTutorialStart);
        if (!hint) return;

        ui.nextBtnClicked_complete_new();
        w.Step();
        // One panel at a time: the character panel over the menu, no level briefing over it.
        Assert.Equal(new[] { "mainMenu_panel", "character_panel" }, FrontEndReport.ActivePanels());
        var panel = ui.character_panel!.transform;
        Button ButtonOf(string name) => panel.Find(name)!.gameObject.GetComponent<Button>()!;
        bool HandOn(string name) => panel.Find(name + "/handTutorial")!.gameObject.activeSelf;
        Assert.False(ButtonOf("back_btn").interactable);
        Assert.True(HandOn("next"));
        Assert.False(ButtonOf("select").interactable);

        // Only on the due character may the player press select, and the hand moves there.
        while (ui.index != 1) { ui.nextBtnClicked_playerSelection(); w.Step(); }
        Assert.True(HandOn("select"));
        Assert.False(HandOn("next"));
        Assert.True(ButtonOf("select").interactable);
        ui.select_or_buy_player();
        w.Step();
        Assert.Equal(1, PlayerPrefs.GetInt("player1"));
        Assert.Equal(coins - 50, PlayerPrefs.GetInt("coins"));
        Assert.False(HandOn("select"));
        Assert.True(ButtonOf("back_btn").interactable);
        Assert.False(ui.isCharacterTutorialStart);
    }
}
