/*
 * Update polls the game controller and rewrites a label only when the value behind it differs from
 * the one last drawn, so a new choice shows without anyone calling this class.
 */
using SkylineSwing.Engine;
using UiText = SkylineSwing.Engine.Text;

namespace SkylineSwing.Game;

/// <summary>The mode and difficulty pickers' labels, kept to the game controller's choice.</summary>
public class ModeNames : Behaviour
{
    public UiText? modeLabel, difficultyLabel, modeLine;
    private int _mode = -1, _difficulty = -1;
    private float _clock = -1f;

    /// <summary>
    /// Forgetting the drawn values makes the next Update write the labels afresh, even if the
    /// choice is unchanged.
    /// </summary>
    protected override void OnEnable() { _mode = _difficulty = -1; _clock = -1f; }

    protected override void Update()
    {
        var gm = GameManager.instance;
        if (!gm.Exists()) return;
        float clock = gm.ModeClock;
        // The clock is compared too, because modeLine is built from it.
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

    /// <summary>
    /// The cast drops the fraction, so 90.7 reads as 90; zero or less gives the no-clock line.
    /// </summary>
    public static string Describe(float seconds) => seconds > 0f
        ? "BEAT THE CLOCK: " + ((int)seconds).ToString(System.Globalization.CultureInfo.InvariantCulture) + " SECONDS A RUN"
        : "NO CLOCK: PLAY AT YOUR OWN PACE";
}
