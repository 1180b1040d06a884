/*
 * Builds the panels that surround a run: the heads-up display, the congratulation title, the
 * loading curtain, the target briefing, the countdown, the pause card, the applause object and the
 * info line. Each method creates its objects under the given root, and nearly all of them hand
 * references to UI_Manager; the power bars and the ghost marker go to the Context instead.
 * Movement comes from animation clips built in code, which find their objects by path, so object
 * names and nesting are part of the animation. The countdown clip also carries the events that
 * lead into play.
 */
using SkylineSwing.Engine;
using static SkylineSwing.Game.UiKit;
using UiText = SkylineSwing.Engine.Text;

namespace SkylineSwing.Game;

/// <summary>The panels around a run: heads-up display, loading curtain, target briefing, countdown, pause.</summary>
public static partial class GameScene
{
    /// <summary>
    /// A dark, nearly opaque outline that keeps light text readable over the moving scene; the
    /// result lines of the end-of-run cards use it too.
    /// </summary>
    private static readonly Color HudOutline = new(0.02f, 0.05f, 0.15f, 0.85f);

    /// <summary>
    /// UI_Manager gets the values written during a run and the groups that hold them, while the
    /// Context gets the power bars and the ghost marker. The order matters near the end: HudScale
    /// takes a list of finished objects, so whatever belongs in it must be built before it.
    /// </summary>
    private static void BuildHud(Transform root, UI_Manager ui, Context ctx)
    {
        var hud = Fill("GamePlay", root);
        ui.gamePlay_panel = hud.gameObject;
        // The last-seconds warning the timer plays; its clip comes with the game's sounds.
        var warning = hud.gameObject.AddComponent<AudioSource>();
        // Silent until something plays it; otherwise the warning would sound as soon as the
        // display appears.
        warning.playOnAwake = false;
        warning.clip = GameSounds.TimerWarning;

        // HudGroup returns the whole group and passes its value label out, so the group can be
        // hidden as one while the number is written separately.
        ui.distanceObject = HudGroup("distanceObject", hud, UiArt.Flag, UiArt.Gold, new Vector2(36f, -36f), "distanceCover", "0", "M", out var dist);
        ui.distanceCover = dist;
        ui.coinObject = HudGroup("coinObject", hud, UiArt.Coin, Color.white, new Vector2(36f, -150f), "coinTxt", "0", null, out var coins);
        ui.coinTxt = coins;

        var slider = Bar("distance_slider", hud, new Color(0.05f, 0.08f, 0.2f, 0.55f), UiArt.Green, Top, new Vector2(0f, -56f), new Vector2(760f, 44f), 0.35f);
        Icon("goal", slider.transform, UiArt.Flag, UiArt.Gold, Right, new Vector2(40f, 8f), 72f);
        ui.distance_slider = slider;

        var timerGroup = Rect("timerObject", hud, Top, new Vector2(0f, -112f), new Vector2(300f, 92f));
        Img(timerGroup, UiArt.Pill, Color.white);
        Icon("icon", timerGroup, UiArt.Clock, Color.white, Left, new Vector2(22f, 0f), 62f);
        // Stretched over the band and then inset: 96 on the left leaves room for the clock, 20 on
        // the right clears the rounded end.
        var timer = Rect("timer", timerGroup, Vector2.zero, Vector2.one, Center, Vector2.zero, Vector2.zero);
        timer.offsetMin = new Vector2(96f, 4f);
        timer.offsetMax = new Vector2(-20f, -4f);
        ui.timer = Label(timer, "30 SEC", 50, Color.white, TextAnchor.MiddleCenter, HudOutline, 3f);
        ui.timerObject = timerGroup.gameObject;

        var pause = Round("pauseBtnClicked_gamePlay", hud, UiArt.Pause, UiArt.Orange, UiArt.OrangeDark, TopRight, new Vector2(-36f, -36f), 120f)
            .GetComponent<RectTransform>()!;
        // With the pivot in its own top-right corner, the button keeps its top and right edges 36
        // from the screen's edges, and a change of scale grows it inwards.
        pause.pivot = new Vector2(1f, 1f);

        ctx.slider_megnet = PowerBar("slider_megnet", hud, UiArt.Magnet, UiArt.Red, 0);
        ctx.slider_force = PowerBar("slider_force", hud, UiArt.Bolt, UiArt.Gold, 1);
        ctx.slider_rocket = PowerBar("slider_rocket", hud, UiArt.Rocket, UiArt.Blue, 2);
        ctx.ghostMarker = BuildGhostMarker(hud);
        // Takes the six groups at the screen's corners. The fields are read here, so this has to
        // stay below the lines that fill them.
        hud.gameObject.AddComponent<HudScale>().corners = new[]
        {
            (RectTransform)ui.distanceObject!.transform, (RectTransform)ui.coinObject!.transform, pause,
            (RectTransform)ctx.slider_megnet!.transform, (RectTransform)ctx.slider_force!.transform, (RectTransform)ctx.slider_rocket!.transform,
        };

        var hint = Rect("tutorial_extra", hud, Bottom, new Vector2(0f, 150f), new Vector2(1100f, 120f));
        Img(hint, UiArt.Pill, Color.white);
        Icon("hand", hint, UiArt.Hand, Color.white, Left, new Vector2(70f, -10f), 110f);
        var ht = Rect("label", hint, Vector2.zero, Vector2.one, Center, Vector2.zero, Vector2.zero);
        ht.offsetMin = new Vector2(140f, 8f);
        ht.offsetMax = new Vector2(-30f, -8f);
        Label(ht, "TAP A BUILDING TO SHOOT YOUR ROPE!", 46, Color.white, TextAnchor.MiddleCenter, HudOutline, 3f);
        // Built ready but hidden; UI_Manager keeps the object so that it can be shown when the
        // hint is wanted.
        hint.gameObject.SetActive(false);
        ui.tutorial_extra = hint.gameObject;
    }

    /// <summary>A heads-up value on a dark band: an icon, the value and an optional unit.</summary>
    private static GameObject HudGroup(string name, Transform hud, Sprite icon, Color iconColor, Vector2 pos, string labelName, string value, string? unit, out UiText label)
    {
        var g = Rect(name, hud, TopLeft, pos, new Vector2(330f, 96f));
        Img(g, UiArt.Pill, Color.white);
        Icon("icon", g, icon, iconColor, Left, new Vector2(18f, 2f), 66f);
        var v = Rect(labelName, g, Vector2.zero, Vector2.one, Center, Vector2.zero, Vector2.zero);
        v.offsetMin = new Vector2(96f, 4f);
        // The unit takes 52 plus a margin of 16 at the right end, 68 in all, so a value with a
        // unit stops 74 short of the edge; without one it may run to 24.
        v.offsetMax = new Vector2(unit is null ? -24f : -74f, -4f);
        // With a unit the number is right-aligned, so its last digit stays beside the unit as the
        // number grows; without one it starts next to the icon.
        label = Label(v, value, 58, Color.white, unit is null ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight, HudOutline, 3f);
        if (unit is not null)
            Label("unit", g, unit, 44, UiArt.Gold, TextAnchor.MiddleLeft, Right, new Vector2(-16f, -2f), new Vector2(52f, 80f), HudOutline, 2f);
        return g.gameObject;
    }

    /// <summary>
    /// The slot sets the height: slots 0, 1 and 2 start 196, 272 and 348 below the top. The pause
    /// button ends at 156, so the first bar follows it after 40. The bar starts hidden.
    /// </summary>
    private static Slider PowerBar(string name, Transform hud, Sprite icon, Color fill, int slot)
    {
        var s = Bar(name, hud, new Color(0.05f, 0.08f, 0.2f, 0.55f), fill, TopRight, new Vector2(-36f, -196f - slot * 76f), new Vector2(300f, 36f), 1f);
        var rt = (RectTransform)s.transform;
        rt.pivot = new Vector2(1f, 1f);
        // The round badge is 64 high, taller than its bar of 36; the step of 76 between slots
        // leaves 12 between neighbouring badges.
        var badge = Rect("icon", rt, Left, new Vector2(-40f, 0f), new Vector2(64f, 64f));
        Img(badge, UiArt.Circle, fill);
        Icon("glyph", badge, icon, Color.white, Center, Vector2.zero, 44f);
        s.gameObject.SetActive(false);
        return s;
    }

    /// <summary>
    /// Stores no reference, so other code has to find the title by its object name. The animator
    /// sits on the outer object, and its clip scales the title and the burst together while turning
    /// the burst alone.
    /// </summary>
    private static void BuildCongrats(Transform root)
    {
        var c = Rect("CongrateText", root, Top, new Vector2(0f, -200f), new Vector2(1200f, 260f));
        // Made before the label so that it is drawn behind it. The clip below finds it by the name
        // "burst".
        var burst = Rect("burst", c, Center, Vector2.zero, new Vector2(520f, 520f));
        Img(burst, UiArt.Burst, new Color(1f, 0.92f, 0.5f, 0.9f));
        var t = Label("label", c, "LEVEL COMPLETE!", 130, UiArt.Gold, TextAnchor.MiddleCenter, Center, Vector2.zero, new Vector2(1200f, 200f), UiArt.Navy, 6f);
        var drop = t.gameObject.AddComponent<Shadow>();
        drop.effectColor = new Color(0.02f, 0.05f, 0.15f, 0.5f);
        drop.effectDistance = new Vector2(0f, -12f);

        // A quick pop: the title grows past its size and settles.
        var clip = new AnimationClip("pop");
        // The numbers are pairs of time and value: scale 0.3 at the start, 1.12 at 0.25 seconds, 1
        // at 0.4 seconds.
        var grow = AnimationCurve.Keys(KeyInterpolation.Smooth, 0f, 0.3f, 0.25f, 1.12f, 0.4f, 1f);
        // An empty path means the object that carries the animator.
        clip.SetCurve("", AnimatedProperty.LocalScaleX, grow);
        clip.SetCurve("", AnimatedProperty.LocalScaleY, grow);
        // Turns 40 degrees in 2 seconds, so the clip runs on well after the pop has settled.
        clip.SetCurve("burst", AnimatedProperty.LocalRotationZ, AnimationCurve.Linear(0f, 0f, 2f, 40f));
        var controller = new AnimatorController("congrats");
        controller.defaultState = controller.AddState("pop", clip);
        c.gameObject.AddComponent<Animator>().runtimeAnimatorController = controller;
    }

    /// <summary>
    /// The curtain covers the screen and carries the title, the skyline and the spinner, which
    /// turns by its own looping clip without any script here.
    /// </summary>
    private static void BuildLoading(Transform root, UI_Manager ui)
    {
        var panel = Fill("loading_panel", root);
        // Catches taps, so nothing beneath the curtain can be pressed while it is up.
        Img(panel, UiArt.Curtain, Color.white, raycast: true);
        ui.loading_panel = panel.gameObject;
        // Anchored to both bottom corners: the width follows the screen, with nothing added to it,
        // and the height stays 260.
        var city = Rect("skyline", panel, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.zero, new Vector2(0f, 260f));
        Img(city, UiArt.Skyline, new Color(0.05f, 0.1f, 0.25f, 0.9f));
        Label("title", panel, "Skyline Swing", 120, Color.white, TextAnchor.MiddleCenter, Center, new Vector2(0f, 120f), new Vector2(1400f, 160f), UiArt.Navy, 5f);
        var spin = Icon("spinner", panel, UiArt.Spinner, UiArt.Gold, Center, new Vector2(0f, -60f), 120f);
        var clip = new AnimationClip("spin") { wrapMode = WrapMode.Loop };
        // One full clockwise turn in 0.8 seconds; the end angle looks the same as the start, so
        // the loop shows no jump.
        clip.SetCurve("", AnimatedProperty.LocalRotationZ, AnimationCurve.Linear(0f, 0f, 0.8f, -360f));
        var controller = new AnimatorController("spinner");
        controller.defaultState = controller.AddState("spin", clip);
        spin.gameObject.AddComponent<Animator>().runtimeAnimatorController = controller;
        Label("label", panel, "LOADING...", 48, new Color(1f, 1f, 1f, 0.9f), TextAnchor.MiddleCenter, Center, new Vector2(0f, -180f), new Vector2(600f, 70f), UiArt.Navy, 2f);
    }

    /// <summary>
    /// The card and the mode clock are built first and the tap area last, so it lies over them and
    /// catches a tap anywhere. UI_Manager keeps the texts and the tap object.
    /// </summary>
    private static void BuildTargetBriefing(Transform root, UI_Manager ui)
    {
        var panel = FullScreen("target_Panel", root, 0.4f);
        ui.target_Panel = panel.gameObject;
        var card = Card("card", panel, "LEVEL TARGET", UiArt.Blue, true, new Vector2(0f, 40f), new Vector2(1100f, 600f));
        Icon("trophy", card, UiArt.Trophy, UiArt.Gold, Top, new Vector2(0f, -190f), 110f);
        // First contents that show the form of the lines; the colour tags set the figure apart
        // from its words.
        string[] sample = { "COVER <color=yellow>150</color> METER DISTANCE", "TIME <color=yellow>40</color> SECONDS", "GET <color=yellow>10</color> COINS" };
        // Puts the lines at -30, -114 and -198. TargetTxt must already be an array with at least
        // three places, since the loop fills it and does not create it.
        for (int i = 0; i < 3; i++)
            ui.TargetTxt[i] = Label("TargetTxt" + i, card, sample[i], 56, Color.white, TextAnchor.MiddleCenter, Center, new Vector2(0f, -30f - i * 84f), new Vector2(980f, 80f), HudOutline, 2f);
        // Under the card, in the timed modes: the clock the run races.
        ui.modeClockTxt = Label("modeClockTxt", panel, "", 46, Color.white, TextAnchor.MiddleCenter, Center, new Vector2(0f, -310f), new Vector2(1100f, 70f), UiArt.Navy, 3f);
        ui.modeClockTxt.gameObject.SetActive(false);

        // The whole screen is the tap area, so a tap anywhere starts the countdown.
        var tap = Fill("tapToPlayBtn", panel);
        // Fully transparent, yet still a target for taps: the button needs a graphic to be hit.
        Img(tap, UiArt.White, new Color(1f, 1f, 1f, 0f), raycast: true);
        // No press effect, since a colour change would have nothing visible to act on.
        tap.gameObject.AddComponent<Button>().transition = Selectable.Transition.None;
        var prompt = Rect("prompt", tap, Bottom, new Vector2(0f, 70f), new Vector2(720f, 110f));
        // The prompt stands on its bottom edge, so when the clip swells it to 1.06 it grows
        // upwards and its foot stays 70 above the screen's edge.
        prompt.pivot = new Vector2(0.5f, 0f);
        Img(prompt, UiArt.Button(UiArt.Green, UiArt.GreenDark), Color.white);
        var pt = Rect("label", prompt, Vector2.zero, Vector2.one, Center, Vector2.zero, Vector2.zero);
        // The caption starts clear of the hand beside it.
        pt.offsetMin = new Vector2(140f, 14f);
        pt.offsetMax = new Vector2(-40f, -4f);
        Label(pt, "TAP TO PLAY", 60, Color.white, TextAnchor.MiddleCenter, UiArt.GreenDark, 3f);
        Icon("hand", prompt, UiArt.Hand, Color.white, Left, new Vector2(70f, -20f), 96f);
        var clip = new AnimationClip("breathe") { wrapMode = WrapMode.Loop };
        // Starts and ends at scale 1, so the loop of 1.2 seconds joins without a step.
        var k = AnimationCurve.Keys(KeyInterpolation.Smooth, 0f, 1f, 0.6f, 1.06f, 1.2f, 1f);
        clip.SetCurve("", AnimatedProperty.LocalScaleX, k);
        clip.SetCurve("", AnimatedProperty.LocalScaleY, k);
        var controller = new AnimatorController("breathe");
        controller.defaultState = controller.AddState("breathe", clip);
        // Sits on the prompt and not on the tap area, which must keep its full size.
        prompt.gameObject.AddComponent<Animator>().runtimeAnimatorController = controller;
        ui.tapToPlayBtn = tap.gameObject;
    }

    /// <summary>
    /// Everything hangs under one full-screen button, which also holds the animator and the
    /// receiver of its events. A single 3-second clip switches the numbers, pops the badge and
    /// turns the burst, so the timings below have to be changed together.
    /// </summary>
    private static void BuildCountdown(Transform root, UI_Manager ui)
    {
        var panel = Fill("threeTwoOne_panel", root);
        ui.threeTwoOne_panel = panel.gameObject;
        // The button that continues after a revive; its first child is the prompt it shows when tappable. The
        // count goes on to play by itself: a tap only starts it at once, and the prompt says so.
        var btn = Fill("threeTwoOneClickedAfterRewarded", panel);
        Img(btn, UiArt.White, new Color(1f, 1f, 1f, 0f), raycast: true);
        btn.gameObject.AddComponent<Button>().transition = Selectable.Transition.None;
        // Must stay the first thing built under the button, since it is found as the first child;
        // the badge comes after it.
        var prompt = Label("tapToContinue", btn, "TAP TO GO NOW", 56, Color.white, TextAnchor.MiddleCenter, Bottom, new Vector2(0f, 160f), new Vector2(900f, 90f), HudOutline, 3f);
        prompt.gameObject.SetActive(false);

        // Above the character (whom the camera keeps at the centre), not over it.
        var badge = Rect("badge", btn, Center, new Vector2(0f, 250f), new Vector2(260f, 260f));
        var burst = Rect("burst", badge, Center, Vector2.zero, new Vector2(400f, 400f));
        Img(burst, UiArt.Burst, new Color(1f, 1f, 1f, 0.8f));
        var disc = Fill("disc", badge);
        Img(disc, UiArt.Badge(UiArt.Orange, Color.white), Color.white);
        string[] steps = { "3", "2", "1", "GO!" };
        var clip = new AnimationClip("count");
        for (int i = 0; i < steps.Length; i++)
        {
            // The object name becomes part of the animation path below, so the last step is named
            // "go" instead of its caption with the exclamation mark. Its text is also smaller,
            // being longer.
            var t = Label(steps[i] == "GO!" ? "go" : steps[i], badge, steps[i], steps[i] == "GO!" ? 120 : 170, Color.white, TextAnchor.MiddleCenter, Center, new Vector2(0f, 10f), new Vector2(280f, 220f), UiArt.OrangeDark, 5f);
            // Matches the clip's first moment, when 3 is the number shown.
            t.gameObject.SetActive(i == 0);
            // Each step owns 0.75 seconds: 3 from 0, 2 from 0.75, 1 from 1.5 and GO! from 2.25 to
            // 3.
            float on = i * 0.75f, off = on + 0.75f;
            // Constant keys switch without blending. For the 2 they read off at 0, on at 0.75, off
            // at 1.5. For the 3 the first two keys both fall at time 0, so both must be 1 to
            // agree.
            clip.SetCurve("badge/" + t.gameObject.name, AnimatedProperty.Active, AnimationCurve.Keys(KeyInterpolation.Constant, 0f, i == 0 ? 1f : 0f, on, 1f, off, 0f));
        }
        // Each number pops in; the animation's events hand the start of play to the countdown script.
        var pop = new Keyframe[16];
        // Four keys for each of the four steps: small at 0.55, over full size at 0.15 seconds,
        // settled at 0.3, and held until 0.74. The next step's first key comes 0.01 seconds later,
        // so the drop back to 0.55 is too quick to see and the key times keep rising.
        for (int i = 0; i < 4; i++)
        {
            float t0 = i * 0.75f;
            pop[i * 4] = new Keyframe(t0, 0.55f);
            pop[i * 4 + 1] = new Keyframe(t0 + 0.15f, 1.1f);
            pop[i * 4 + 2] = new Keyframe(t0 + 0.3f, 1f);
            pop[i * 4 + 3] = new Keyframe(t0 + 0.74f, 1f);
        }
        // Scales the whole badge, so the disc and the burst pop along with the number.
        clip.SetCurve("badge", AnimatedProperty.LocalScaleX, new AnimationCurve(pop));
        clip.SetCurve("badge", AnimatedProperty.LocalScaleY, new AnimationCurve(pop));
        clip.SetCurve("badge/burst", AnimatedProperty.LocalRotationZ, AnimationCurve.Linear(0f, 0f, 3f, 90f));
        // A countdown after a revive may be tapped through from its first moment.
        clip.AddEvent(0f, "check_is");
        // Fires as GO! appears. Events name their method by a string, so renaming it in the
        // receiver means changing it here as well.
        clip.AddEvent(2.25f, "jhz");
        // Fires at the end of the clip, as GO! goes off; it has to move if the number or length of
        // the steps changes.
        clip.AddEvent(3f, "after_3_2_1_Go");
        var controller = new AnimatorController("countdown");
        controller.defaultState = controller.AddState("count", clip);
        // The receiver of the animation's events sits beside the animator before it binds its clip.
        btn.gameObject.AddComponent<helpingScript>();
        // The curve paths start from this object, which is why they begin with "badge"; moving the
        // animator would break them.
        btn.gameObject.AddComponent<Animator>().runtimeAnimatorController = controller;
    }

    private static void BuildPause(Transform root, UI_Manager ui)
    {
        // ShowOnlyPanel looks for this object name when it chooses which advert accompanies the
        // panel.
        var panel = FullScreen("pause_panel", root, 0.6f);
        ui.pause_panel = panel.gameObject;
        var card = Card("card", panel, "PAUSED", UiArt.Orange, false, new Vector2(0f, -10f), new Vector2(760f, 760f), 72);
        // The three buttons are 140 high and 160 apart, at 110, -50 and -210, which leaves 20
        // between them.
        Raised("resumeBtnClicked_pause", card, "RESUME", UiArt.Play, UiArt.Green, UiArt.GreenDark, Center, new Vector2(0f, 110f), new Vector2(520f, 140f), 60);
        Raised("restartBtnClicked_pause", card, "RESTART", UiArt.Retry, UiArt.Blue, UiArt.BlueDark, Center, new Vector2(0f, -50f), new Vector2(520f, 140f), 60);
        Raised("mainMenuBtnClicked_pause", card, "MAIN MENU", UiArt.Home, UiArt.Red, UiArt.RedDark, Center, new Vector2(0f, -210f), new Vector2(520f, 140f), 60);
    }

    private static void BuildClap(Transform root, UI_Manager ui)
    {
        // Has no size and draws nothing; it is on the interface so that it can be shown and hidden
        // like a panel.
        var clap = Rect("clapAudio", root, Center, Vector2.zero, Vector2.zero);
        var src = clap.gameObject.AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.clip = GameSounds.Applause;
        // The applause plays each time the object is shown and puts it away when it is over.
        clap.gameObject.AddComponent<SelfDestruction>().audioClip = GameSounds.Applause;
        // Hidden from the start, because showing the object is what sets off the applause.
        clap.gameObject.SetActive(false);
        ui.clapAudio = clap.gameObject;
    }

    private static void BuildInfoLine(Transform root, UI_Manager ui)
    {
        // The text starts empty. ShowOnlyPanel leaves an object of this name visible when it hides
        // the rest of the canvas, so the name must match there.
        ui.infoTxt = Label("infoTxt", root, "", 26, new Color(1f, 1f, 1f, 0.8f), TextAnchor.LowerLeft, BottomLeft, new Vector2(16f, 10f), new Vector2(900f, 40f), HudOutline, 1.5f);
        // Puts the line's own bottom-left corner 16 in and 10 up from the screen's corner, so the
        // text extends to the right and upwards.
        ui.infoTxt.rectTransform.pivot = new Vector2(0f, 0f);
    }
}
