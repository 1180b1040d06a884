using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>What the target check last decided for the run in progress.</summary>
public enum RunOutcome { running = 0, complete = 1, fail = 2 }

// The level's target: which components it has, the level clock, and the per-frame success test.
public partial class GameManager
{
    /// <summary>
    /// The decision of the target check and the clock in this run: success or time-out. Kept apart from the
    /// front end's own flags so a run's result is known even before (or without) its result screens.
    /// </summary>
    public RunOutcome runOutcome;

    public void target_enable()
    {
        isTarget_distance = isTarget_time = isTarget_coin = false;
        if (targetType is null) return;
        var k = targetType.target;
        isTarget_coin = HasCoins(k);
        isTarget_distance = HasDistance(k);
        isTarget_time = HasTime(k);
    }

    public static bool HasCoins(Target_Type k) => k is Target_Type.Coin or Target_Type.Distance_Coin or Target_Type.Distance_Time_Coin or Target_Type.Time_Coin;
    public static bool HasDistance(Target_Type k) => k is Target_Type.Distance or Target_Type.Distance_Coin or Target_Type.Distance_Time or Target_Type.Distance_Time_Coin;
    public static bool HasTime(Target_Type k) => k is Target_Type.Distance_Time or Target_Type.Distance_Time_Coin or Target_Type.Time or Target_Type.Time_Coin;

    public void resetTargetValues()
    {
        target_time = 60f;
        target_distance = 0f;
        target_coin = 0;
        isTarget_coin_done = false;
        isTarget_distance_done = false;
        runOutcome = RunOutcome.running;
    }

    /// <summary>
    /// The run's target as the level start leaves it: the record, its components, and for a timed target
    /// the clock set to the level's time (the heads-up display shows the clock only then).
    /// </summary>
    public void BeginTarget(Level_Manager? record)
    {
        targetType = record;
        target_enable();
        runOutcome = RunOutcome.running;
        bool timed = record is not null && HasTime(record.target);
        if (timed) remainingTime = record!.time_target;
        var ui = FrontEnd;
        if (ui.Exists() && ui!.timerObject.Exists()) ui.timerObject!.SetActive(timed);
    }

    /// <summary>One step of the level clock; it runs from the first rope of the run.</summary>
    public void setTimer()
    {
        var ui = FrontEnd;
        if (!ui.Exists() || !ui!.isTimerEnable()) return;
        if (!isTimerPlayable) return;
        // A won run keeps the time it was won with: the clock must not run out behind the celebration.
        if (isGameComplete || runOutcome == RunOutcome.complete) return;
        remainingTime -= Time.deltaTime;
        ui.setTimerText(remainingTime);
        if (!isTarget_time) return;
        target_time = remainingTime;
        if (remainingTime >= 1f) return;
        // Alone, running out of time is the Time target's success, judged by the target check.
        if (targetType is not null && targetType.target == Target_Type.Time) return;

        // Out of time: taps and clock stop (so this happens once), the character freezes where it is.
        isTouch_Disable(false);
        var rope = RuntimeRope.instance;
        if (rope.Exists() && rope!.isChainObjectActive()) rope.Destroy_Chain();
        SetCharacterBodyType(player, RigidbodyType2D.Static);
        runOutcome = RunOutcome.fail;
        ui.failFunctionCall();
    }

    /// <summary>The clock ran out on a time limit and no time has been given back since.</summary>
    public bool TimedOut => runOutcome == RunOutcome.fail && isTarget_time && remainingTime < 1f;

    /// <summary>The run's result as far as it is known: met, failed (road or clock) or still going.</summary>
    public RunOutcome Outcome
    {
        get
        {
            if (isGameComplete || runOutcome == RunOutcome.complete) return RunOutcome.complete;
            if (isGameFail || TimedOut) return RunOutcome.fail;
            return RunOutcome.running;
        }
    }

    /// <summary>Whether a target of this kind is met, given the progress of its components.</summary>
    public static bool IsTargetMet(Target_Type kind, bool distanceDone, float targetTime, bool coinDone) => kind switch
    {
        Target_Type.Distance => distanceDone,
        Target_Type.Time => targetTime <= 0f,
        Target_Type.Coin => coinDone,
        Target_Type.Distance_Time => distanceDone && targetTime > 0f,
        Target_Type.Distance_Coin => distanceDone && coinDone,
        Target_Type.Time_Coin => targetTime > 0f && coinDone,
        Target_Type.Distance_Time_Coin => distanceDone && targetTime > 0f && coinDone,
        _ => false,
    };

    public void target_checking()
    {
        if (targetType is null) return;
        // A clock that has run out stays a failure until a revive puts time back on it.
        if (TimedOut) return;
        if (!IsTargetMet(targetType.target, isTarget_distance_done, target_time, isTarget_coin_done)) return;
        runOutcome = RunOutcome.complete;
        var ui = FrontEnd;
        if (ui.Exists()) ui!.completeFunctionCall();
    }
}
