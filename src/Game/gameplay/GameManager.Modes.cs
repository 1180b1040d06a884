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

// What a mode changes in play: "Free Mode" plays a run as its target has it; "30 Sec" and "60 Sec" race the
// clock. A level must be won before the mode's clock runs out (a level with its own, shorter limit keeps it;
// a survival level keeps its own clock, which is its target); an endless run becomes a sprint that ends when
// the clock does. A continue gives back half of the clock the run started with.
public partial class GameManager
{
    /// <summary>The clock of the chosen mode in seconds, 0 for a mode without one (read from its name: "30 Sec").</summary>
    public float ModeSeconds
    {
        get
        {
            string name = getModeType();
            int i = 0;
            while (i < name.Length && char.IsDigit(name[i])) i++;
            return i > 0 && int.TryParse(System.MemoryExtensions.AsSpan(name, 0, i), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int s) ? s : 0f;
        }
    }

    /// <summary>The clock bonus item (bought on the mode panel): seconds its upgrades add to a timed mode's clock.</summary>
    public const string ClockBonusKey = "clockBonus";
    public const float ClockBonusPerStep = 5f;

    /// <summary>The chosen mode's clock with the bought bonus, 0 for a mode without a clock.</summary>
    public float ModeClock => ModeSeconds <= 0f ? 0f : ModeSeconds + ClockBonusPerStep * EA_ValuableItemController.StepsOf(ClockBonusKey);

    /// <summary>The clock the run in progress started with: what a continue gives half of back.</summary>
    public float RunClockSeconds { get; private set; }

    /// <summary>At every (re)start of a run, after its target is set: the mode's clock goes on when it applies.</summary>
    public void ApplyModeClock()
    {
        bool ownClock = targetType is not null && HasTime(targetType.target);
        RunClockSeconds = ownClock ? targetType!.time_target : 0f;
        float mode = ModeClock;
        if (mode <= 0f || (targetType is not null && targetType.target == Target_Type.Time)) return;
        isTarget_time = true;
        RunClockSeconds = ownClock ? Mathf.Min(targetType!.time_target, mode) : mode;
        remainingTime = RunClockSeconds;
        target_time = RunClockSeconds;
    }

    /// <summary>The seconds a continue puts back on a clock that ran out.</summary>
    public float RevivedClock() => (RunClockSeconds > 0f ? RunClockSeconds : targetType is null ? 0f : targetType.time_target) / 2f;
}
