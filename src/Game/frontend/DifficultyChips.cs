using SkylineSwing.Engine;
using UiText = SkylineSwing.Engine.Text;

namespace SkylineSwing.Game;

/// <summary>
/// Marks the difficulty chip that is chosen: the first child of each chip shows on the chosen one (its
/// <see cref="SelectButtonScript"/> lights the chip's outline and animation to match).
/// </summary>
public class DifficultyChips : Behaviour
{
    public GameObject?[] chips = System.Array.Empty<GameObject?>();

    protected override void Update()
    {
        for (int i = 0; i < chips.Length; i++)
        {
            var c = chips[i];
            if (c is null || c.transform.childCount == 0) continue;
            var mark = c.transform.GetChild(0).gameObject;
            bool on = i == GameManager.difficultyTypeIndex;
            if (mark.activeSelf != on) mark.SetActive(on);
        }
    }
}
