/*
 * Each time the component is enabled, the listed buttons are first brought to rest, and then only
 * the newest open level's button gets its Animator and Outline switched on.
 */
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>Makes the newest unlocked level pulse while the level panel shows.</summary>
public class LevelAnimator : Behaviour
{
    public GameObject?[] levels = new GameObject?[0];
    public bool animateEachNewLevel;
    public bool animateEvery6thLevel;

    private static readonly Vector2 ButtonSize = new(GameScene.LevelButtonSize, GameScene.LevelButtonSize);

    protected override void OnEnable()
    {
        foreach (var b in levels)
        {
            if (!b.Exists()) continue;
            if (b!.GetComponent<Animator>() is { } a) a.enabled = false;
            if (b.GetComponent<Outline>() is { } o) o.enabled = false;
            Resize(b);
        }
        // Levels count from 1 and the array from 0, so unlock_level 7 lights levels[6]; at 21 the
        // index is 20, which fails the bound below, and no button is lit.
        int newest = GameManager.unlock_level - 1;
        if (newest <= 19 && newest >= 0 && newest < levels.Length && levels[newest].Exists())
        {
            var b = levels[newest]!;
            if (b.GetComponent<Animator>() is { } a) a.enabled = true;
            if (b.GetComponent<Outline>() is { } o) o.enabled = true;
        }
    }

    /// <summary>
    /// Only size and scale are restored here; the Animator and Outline keep their state until the
    /// next OnEnable.
    /// </summary>
    protected override void OnDisable()
    {
        foreach (var b in levels)
            if (b.Exists()) Resize(b!);
    }

    private static void Resize(GameObject b)
    {
        if (b.transform is RectTransform rt)
        {
            rt.sizeDelta = ButtonSize;
            rt.localScale = Vector3.one;
        }
    }
}
