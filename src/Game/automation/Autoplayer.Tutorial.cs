using SkylineSwing.Engine;

namespace SkylineSwing.Game;

// The tutorial, played as a new player would: wait for each pointing hand, then tap it. Between hands the
// bot keeps its hands off: any other tap would let go of the tutorial's rope.
public sealed partial class Autoplayer
{
    /// <summary>How long a hand shows before the bot taps it (real time: the game is frozen meanwhile).</summary>
    public float tutorialReadTime = 0.6f;

    private GameObject? _seenHand;
    private float _handSince;

    private static bool InTutorial()
    {
        var gm = GameManager.instance;
        return gm.Exists() && gm.TutorialStep != 0;
    }

    private Vector2? TutorialTap()
    {
        var gm = GameManager.instance;
        if (!GameManager.isPlayerTouchable || !gm.lastcamera.Exists()) return null;
        var hand = WaitingHand(gm);
        if (hand is null) { _seenHand = null; return null; }
        float now = Time.unscaledTime;
        if (hand != _seenHand) { _seenHand = hand; _handSince = now; return null; }
        if (now - _handSince < tutorialReadTime) return null;
        _handSince = float.PositiveInfinity;
        Taps++;
        return gm.lastcamera!.WorldToScreenPoint(hand.transform.position);
    }

    private static GameObject? WaitingHand(GameManager gm) => gm.WaitingTutorialHand();
}
