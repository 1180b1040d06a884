/*
 * Builds the options panel and registers what its buttons do. BuildOptions creates the card and
 * stores the changing texts, sliders and prompt in an OptionsEntry on the panel, using StepRow for
 * each setting that moves in steps. AddOptionsOperations fills a dictionary of actions whose keys
 * are the object names given to the buttons, so a name changed in one place must be changed in the
 * other. The actions go through OptionsEntry, PlayerSettings and the UI_Manager.
 */
using System;
using System.Collections.Generic;
using SkylineSwing.Engine;
using static SkylineSwing.Game.UiKit;

namespace SkylineSwing.Game;

/// <summary>The sound and controls panel, opened from the settings card: volumes, interface scale, ghost, keys.</summary>
public static partial class GameScene
{
    public const string OptionsPanelName = "options_panel";

    private static void BuildOptions(Transform root, UI_Manager ui)
    {
        var panel = FullScreen(OptionsPanelName, root, 0.6f);
        ui.options_panel = panel.gameObject;
        var card = Card("card", panel, "SOUND & CONTROLS", UiArt.Blue, false, Vector2.zero, new Vector2(1500f, 880f));
        var entry = panel.gameObject.AddComponent<OptionsEntry>();

        // Left: the volumes, the interface scale and the ghost.
        entry.musicText = StepRow(card, "music", 250f, out entry.musicSlider);
        entry.effectsText = StepRow(card, "effects", 120f, out entry.effectsSlider);
        // The scale row has no bar, so its out value is null and is dropped.
        entry.scaleText = StepRow(card, "scale", -10f, out _);
        var ghost = Raised("ghostToggle", card, "GHOST: ON", null, UiArt.Purple, UiArt.PurpleDark, Center, new Vector2(-365f, -140f), new Vector2(560f, 110f), 44);
        // The caption is a child of the button; it is kept so the text can follow the ghost
        // setting.
        entry.ghostText = ghost.GetComponentInChildren<Engine.Text>();
        Raised("options_hide", card, "BACK", UiArt.Back, UiArt.Red, UiArt.RedDark, Center, new Vector2(-365f, -300f), new Vector2(420f, 110f), 46);

        // Right: the keys of a run.
        Label("keysTitle", card, "KEYS", 46, UiArt.Ink, TextAnchor.MiddleCenter, Center, new Vector2(365f, 270f), new Vector2(600f, 60f));
        foreach (RunKey key in Enum.GetValues<RunKey>())
        {
            // The enum's number is both the row and the index into keyTexts, so RunKey values must
            // run from zero without gaps and fit that array.
            int i = (int)key;
            // Rows go down from 190 in steps of 74: key 0 at 190, key 1 at 116, key 2 at 42. More
            // keys would bring the rows towards the reset button at -300.
            float y = 190f - i * 74f;
            Label("label_" + key, card, OptionsEntry.ActionName(key), 38, UiArt.Ink, TextAnchor.MiddleLeft, Center, new Vector2(190f, y), new Vector2(300f, 64f));
            // The caption starts as the default key, so DefaultKeys needs an entry for each
            // RunKey. The label kept on the next line lets a changed binding be shown.
            var b = Raised("bindKey_" + key, card, PlayerSettings.KeyName(PlayerSettings.DefaultKeys[key]), null, UiArt.Blue, UiArt.BlueDark, Center, new Vector2(545f, y), new Vector2(300f, 68f), 34);
            entry.keyTexts[i] = b.GetComponentInChildren<Engine.Text>();
        }
        Raised("resetKeys", card, "RESET KEYS", UiArt.Retry, UiArt.Orange, UiArt.OrangeDark, Center, new Vector2(365f, -300f), new Vector2(440f, 110f), 44);

        // The prompt covers the card while it waits for a key.
        var prompt = Fill("keyPrompt", card, 30f);
        // Added after everything else on the card so it is drawn on top, and it takes raycasts so
        // that taps do not reach the buttons under it.
        Img(prompt, UiArt.Panel, new Color(0.05f, 0.08f, 0.2f, 0.95f), raycast: true);
        entry.promptText = Label("text", prompt, "PRESS A KEY", 64, Color.white, TextAnchor.MiddleCenter, Center, new Vector2(0f, 40f), new Vector2(1200f, 100f), UiArt.Navy, 3f);
        Label("hint", prompt, "ESCAPE CANCELS", 40, UiArt.Gold, TextAnchor.MiddleCenter, Center, new Vector2(0f, -70f), new Vector2(1000f, 70f));
        prompt.gameObject.SetActive(false);
        entry.prompt = prompt.gameObject;
    }

    /// <summary>A setting that moves in steps: its label with the value, a step down, a bar (draggable, or none) and a step up.</summary>
    private static Engine.Text StepRow(RectTransform card, string name, float y, out Slider? bar)
    {
        // The name is the stem for the row's objects: "music" gives musicLabel, musicDown, musicUp
        // and musicSlider. The Down and Up names are keys in AddOptionsOperations.
        var label = Label(name + "Label", card, "", 40, UiArt.Ink, TextAnchor.MiddleLeft, Center, new Vector2(-555f, y), new Vector2(320f, 64f));
        Round(name + "Down", card, UiArt.Back, UiArt.Blue, UiArt.BlueDark, Center, new Vector2(-350f, y), 90f);
        Round(name + "Up", card, UiArt.Next, UiArt.Blue, UiArt.BlueDark, Center, new Vector2(-60f, y), 90f);
        // An out parameter must be set on each path, and null tells the caller that the row has no
        // bar.
        bar = null;
        if (name != "scale")
        {
            // The bar covers -300 to -110, which leaves 5 units to each arrow: the left one ends
            // at -305 and the right one begins at -105.
            bar = Bar(name + "Slider", card, new Color(0.1f, 0.12f, 0.22f, 0.25f), UiArt.Green, Center, new Vector2(-205f, y), new Vector2(190f, 40f), 1f);
            bar.interactable = true;
        }
        return label;
    }

    private static void AddOptionsOperations(Dictionary<string, Action> ops, UI_Manager ui)
    {
        ops["optionsBtnClicked_setting"] = () => { ui.ButtonClick(); ui.options_show(); };
        ops["options_hide"] = () => { ui.ButtonClick(); ui.options_hide(); };
        ops["musicDown"] = () => OptionsEntry.StepMusic(-OptionsEntry.VolumeStep);
        ops["musicUp"] = () => OptionsEntry.StepMusic(OptionsEntry.VolumeStep);
        // The volume is stepped before the click is played, so the click comes after the change.
        // The music actions play no click.
        ops["effectsDown"] = () => { OptionsEntry.StepEffects(-OptionsEntry.VolumeStep); ui.ButtonClick(); };
        ops["effectsUp"] = () => { OptionsEntry.StepEffects(OptionsEntry.VolumeStep); ui.ButtonClick(); };
        ops["scaleDown"] = () => { OptionsEntry.StepScale(-PlayerSettings.InterfaceScaleStep); ui.ButtonClick(); };
        ops["scaleUp"] = () => { OptionsEntry.StepScale(PlayerSettings.InterfaceScaleStep); ui.ButtonClick(); };
        ops["ghostToggle"] = () => { OptionsEntry.ToggleGhost(); ui.ButtonClick(); };
        ops["resetKeys"] = () => { PlayerSettings.ResetKeysToDefaults(); ui.ButtonClick(); };
        // One action per key, under the same "bindKey_" name that BuildOptions gives the button.
        foreach (RunKey key in Enum.GetValues<RunKey>())
        {
            var k = key;
            // The instance is looked up at the moment of the press, so these actions can be
            // registered before the panel exists. Without an instance, only the click is played.
            ops["bindKey_" + key] = () => { ui.ButtonClick(); if (OptionsEntry.instance.Exists()) OptionsEntry.instance!.AskForKey(k); };
        }
    }
}
