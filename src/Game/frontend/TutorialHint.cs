using SkylineSwing.Engine;
using UiText = SkylineSwing.Engine.Text;

namespace SkylineSwing.Game;

/// <summary>The banner over the tutorial (this sits on the canvas): what the step in progress asks of the player, hidden otherwise.</summary>
public class TutorialHint : Behaviour
{
    public UiText? label;
    /// <summary>The banner's picture, shown only while a step has something to say.</summary>
    public GameObject? banner;
    private int _shownStep = -1;

    protected override void Update()
    {
        var gm = GameManager.instance;
        int step = gm.Exists() ? gm.TutorialStep : 0;
        if (step == _shownStep) return;
        _shownStep = step;
        string text = Text(step);
        if (label is not null) label.text = text;
        if (banner is not null) banner.SetActive(text.Length > 0);
    }

    public static string Text(int step) => step switch
    {
        1 => "TAP THE HAND TO SHOOT YOUR ROPE!",
        2 or 4 => "SWING!",
        3 => "TAP THE NEXT HAND: YOUR ROPE LETS GO AND A NEW ONE FLIES",
        5 => "ONE MORE! TAP THE HAND",
        6 => "SWING TO THE FINISH!",
        _ => "",
    };
}
