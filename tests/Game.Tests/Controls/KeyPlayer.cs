using SkylineSwing.Engine;

namespace SkylineSwing.Game.Tests.Controls;

/// <summary>
/// A player with no mouse: it watches the swing and presses the fire key (or the gamepad's south button) when a
/// player would, leaving the aim to the reticle, or steering it with the keys or the stick. It never taps.
/// </summary>
internal sealed class KeyPlayer(ScriptedInput input, bool gamepad)
{
    private readonly Autoplayer _rule = new();
    private float _lastShot = -10f;
    public int Shots;

    public void BeforeFrame()
    {
        var gm = GameManager.instance;
        var aim = AimReticle.instance;
        var rope = RuntimeRope.instance;
        if (!gm.Exists() || !aim.Exists() || !rope.Exists() || !aim!.Aiming) return;
        float now = Time.time;
        if (now - _lastShot < 0.35f || !rope!.pointB.Exists()) return;
        Vector2 hand = rope.pointB!.position;
        var body = gm.player!.GetComponent<Rigidbody2D>()!;
        Vector2 v = body.bodyType == RigidbodyType2D.Dynamic ? body.velocity : Vector2.zero;
        if (!aim.Snapped || aim.AimPoint.x < hand.x + 2f) return;
        // As a player would, it takes no rope whose swing would sweep the street.
        Vector2 at = aim.AimPoint;
        if (at.y - Vector2.Distance(at, hand) < _rule.streetLine + _rule.clearance) return;
        if (rope.isChainObjectActive())
        {
            Vector2 anchor = rope.pointA!.position;
            if (!_rule.ReleaseNow(hand - anchor, v)) return;
        }
        _lastShot = now;
        Shots++;
        if (gamepad) input.PressGamepad(GamepadButton.South);
        else input.PressKey(KeyCode.Space);
    }
}
