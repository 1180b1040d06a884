using SkylineSwing.Engine;

namespace SkylineSwing.Game;

// The mode and difficulty names with their cycling accessors.
public partial class GameManager
{
    public string getModeType() => Entry(modeType, modeTypeIndex);

    public string getDifficultyType() => Entry(difficultyType, difficultyTypeIndex);

    public string getNextModeType() { modeTypeIndex = Step(modeType, modeTypeIndex, +1); return getModeType(); }

    public string getPreviousModeType() { modeTypeIndex = Step(modeType, modeTypeIndex, -1); return getModeType(); }

    public string getNextDifficultyType() { difficultyTypeIndex = Step(difficultyType, difficultyTypeIndex, +1); return getDifficultyType(); }

    public string getPreviousDifficultyType() { difficultyTypeIndex = Step(difficultyType, difficultyTypeIndex, -1); return getDifficultyType(); }

    /// <summary>
    /// The entry at an index; an index the list does not have (a stored preference from another build, say)
    /// reads as the first entry rather than failing.
    /// </summary>
    private static string Entry(System.Collections.Generic.List<string> names, int index)
        => names.Count == 0 ? "" : names[index >= 0 && index < names.Count ? index : 0];

    private static int Step(System.Collections.Generic.List<string> names, int index, int by)
    {
        int n = names.Count;
        if (n == 0) return 0;
        if (index < 0 || index >= n) index = 0;
        return ((index + by) % n + n) % n;
    }
}
