using SkylineSwing.Engine;

namespace SkylineSwing.Game;

// How the three characters handle, from the bars of their previews: the swing was tuned on the first one
// (35.5 kg, light air drag), and the others stay within a step of it either way.
public static partial class GameScene
{
    // Each is exact at the first character's 0.5, so its tuned swing is left as it was, to the last bit.

    /// <summary>A character's weight against the first one's: power 0.5 is 1, power 0.8 is 0.88.</summary>
    internal static float MassScale(float power) => 1f + 0.4f * (0.5f - power);

    /// <summary>Air drag of every body part: stamina 0.5 is the tuned 0.02, stamina 0.85 about a third of it.</summary>
    internal static float Drag(float stamina) => 0.02f + 0.04f * (0.5f - stamina);

    /// <summary>Share of the standard power-up time: skill 0.5 is the standard, skill 0.9 is 1.4 times it.</summary>
    internal static float PowerUpTime(float skill) => 1f + (skill - 0.5f);

    private static void ApplyCharacterHandling(GameManager gm)
    {
        for (int c = 0; c < gm.players.Count && c < CharacterStats.Length; c++)
        {
            var root = gm.players[c];
            if (root is null) continue;
            var (power, skill, stamina, _) = CharacterStats[c];
            float scale = MassScale(power), drag = Drag(stamina);
            var parts = c == 0 ? gm.playerWholeBody : c == 1 ? gm.playerWholeBody2 : gm.playerWholeBody3;
            foreach (var part in parts)
            {
                if (part?.GetComponent<Rigidbody2D>() is not { } rb) continue;
                // Setting a body's mass sets its turning inertia afresh: the first character's are left alone.
                if (scale != 1f) rb.mass *= scale;
                if (drag != rb.drag) rb.drag = drag;
            }
            root.AddComponent<CharacterTraits>().powerUpTime = PowerUpTime(skill);
        }
    }
}
