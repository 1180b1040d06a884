using SkylineSwing.Engine;

namespace SkylineSwing.Game;

// The bot's eye for pickups: an anchor whose swing carries the character through coins or a power-up is worth
// more than the same stride through empty air.
public sealed partial class Autoplayer
{
    /// <summary>What a coin on the swing's path is worth against a unit of stride or height.</summary>
    public float CoinWeight = 0.6f;
    /// <summary>What a power-up on the path is worth.</summary>
    public float PowerUpWeight = 2f;
    /// <summary>How far below the hand the body passes (the collecting parts are the body and the legs).</summary>
    private const float BodyBelowHand = 0.9f;
    /// <summary>How far from the body's path a pickup is still touched.</summary>
    private const float Reach = 0.9f;

    private const int MaxSeen = 96;
    private readonly Vector2[] _seen = new Vector2[MaxSeen];
    private readonly float[] _seenWeight = new float[MaxSeen];
    private int _seenCount;
    private int _seenFrame = -1;

    /// <summary>
    /// The worth of the pickups that a swing on a rope from <paramref name="anchor"/> (laid to the hand at
    /// <paramref name="hand"/>, <paramref name="length"/> long) passes through before the bot would let go.
    /// </summary>
    private float PickupsOnSwing(GameManager gm, Vector2 anchor, Vector2 hand, float length)
    {
        if (Time.frameCount != _seenFrame) LookForPickups(gm, hand);
        if (_seenCount == 0) return 0f;
        float radius = length + BodyBelowHand;
        // With the magnet on, coins near the path fly in on their own.
        float reach = Power.isMegnet ? powerUps_trigger.MagnetReach - 0.5f : Reach;
        float lastX = anchor.x + radius * Mathf.Sin(releaseAngle * Mathf.Deg2Rad) + 0.5f;
        float worth = 0f;
        for (int i = 0; i < _seenCount; i++)
        {
            var q = _seen[i];
            if (q.y > anchor.y - 1f || q.x < hand.x - 0.5f || q.x > lastX) continue;
            float off = Mathf.Abs(Vector2.Distance(q, anchor) - radius);
            if (off < reach) worth += _seenWeight[i];
        }
        return worth;
    }

    /// <summary>The coins and power-ups ahead of the character, once a frame, without allocating.</summary>
    private void LookForPickups(GameManager gm, Vector2 from)
    {
        _seenFrame = Time.frameCount;
        _seenCount = 0;
        var parent = gm.cloneParent.Exists() ? gm.cloneParent!.transform : null;
        if (parent is null) return;
        for (int i = 0; i < parent.childCount && _seenCount < MaxSeen; i++)
        {
            var child = parent.GetChild(i);
            var go = child.gameObject;
            if (!go.activeSelf || !go.Exists()) continue;
            float x = child.position.x;
            if (x < from.x - 8f || x > from.x + 30f) continue;
            if (go.CompareTag("powerUp"))
            {
                Vector2 at = child.position;
                if (go.GetComponent<CircleCollider2D>() is { } col) at += col.offset;
                Remember(at, PowerUpWeight);
                continue;
            }
            for (int k = 0; k < child.childCount && _seenCount < MaxSeen; k++)
            {
                var coin = child.GetChild(k);
                if (!coin.gameObject.Exists() || !coin.gameObject.activeSelf || !coin.gameObject.CompareTag("coin")) continue;
                Remember(coin.position, CoinWeight);
            }
        }
    }

    private void Remember(Vector2 at, float weight)
    {
        _seen[_seenCount] = at;
        _seenWeight[_seenCount] = weight;
        _seenCount++;
    }
}
