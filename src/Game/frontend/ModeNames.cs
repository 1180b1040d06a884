using SkylineSwing.Engine;
using UiText = SkylineSwing.Engine.Text;

namespace SkylineSwing.Game;

/// <summary>The mode and difficulty pickers' labels, kept to the game controller's choice.</summary>
public class ModeNames : Behaviour
{
    public UiText? modeLabel, difficultyLabel, modeLine;
    private int _mode = -1, _difficulty = -1;
    private float _clock = -1f;

    protected override void OnEnable() { _mode = _difficulty = -1; _clock = -1f; }

    protected override void Update()
    {
        var gm = GameManager.instance;
        if (!gm.Exists()) return;
        float clock = gm.ModeClock;
        if (_mode != GameManager.modeTypeIndex || clock != _clock)
        {
            _mode = GameManager.modeTypeIndex;
            _clock = clock;
            if (modeLabel is not null) modeLabel.text = gm.getModeType().ToUpperInvariant();
            if (modeLine is not null) modeLine.text = Describe(clock);
        }
        if (_difficulty != GameManager.difficultyTypeIndex)
        {
            _difficulty = GameManager.difficultyTypeIndex;
            if (difficultyLabel is not null) difficultyLabel.text = gm.getDifficultyType().ToUpperInvariant();
        }
    }

    public static string Describe(float seconds) => seconds > 0f
        ? "BEAT THE CLOCK: " + ((int)seconds).ToString(System.Globalization.CultureInfo.InvariantCulture) + " SECONDS A RUN"
        : "NO CLOCK: PLAY AT YOUR OWN PACE";
}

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
