using System;
using System.Globalization;
using SkylineSwing.Engine;
using UiText = SkylineSwing.Engine.Text;

namespace SkylineSwing.Game;

// Heads-up display and the result texts: the distance, time and coin labels of the gameplay panel, the
// progress bar, the target briefing and the lines of the fail and complete panels.
public partial class UI_Manager
{
    /// <summary>Back to the state of a fresh process (see ProcessStatics).</summary>
    internal static void ResetStatics() { Instance = null; currentplayer = 0; _countdownShownAtFrame = -1; }

    // The label only changes when the whole metre changes, so a run does not build a string every frame.
    private int _shownDistance = int.MinValue;
    private int _shownSeconds = int.MinValue;
    private AudioSource? _warningSource;
    private bool _warningLookedUp;

    internal static bool IsDistanceBarKind(Target_Type t) => t is Target_Type.Distance or Target_Type.Distance_Coin;

    internal static bool IsTimedKind(Target_Type t)
        => t is Target_Type.Time or Target_Type.Distance_Time or Target_Type.Time_Coin or Target_Type.Distance_Time_Coin;

    private static Level_Manager? Target
    {
        get
        {
            var gm = GameManager.instance;
            return gm.Exists() && gm.targetType.Exists() ? gm.targetType : null;
        }
    }

    private static bool IsEndless
    {
        get
        {
            var gm = GameManager.instance;
            return gm.Exists() && gm.isEndlessMode;
        }
    }

    /// <summary>Distance in whole metres (the panel's own label says "M"); the bar follows on distance targets.</summary>
    public void setDistanceText(float distance)
    {
        int metres = (int)MathF.Floor(distance);
        if (metres != _shownDistance)
        {
            _shownDistance = metres;
            if (distanceCover.Exists()) distanceCover!.text = Whole(metres);
        }
        if (Target is { } t && IsDistanceBarKind(t.target) && distance_slider.Exists()) distance_slider!.value = distance;
    }

    public void setCoinText(int value)
    {
        if (coinTxt.Exists()) coinTxt!.text = Whole(value);
    }

    /// <summary>Whether the timer group is shown: the level clock counts down only then.</summary>
    public bool isTimerEnable() => timerObject.Exists() && timerObject!.activeSelf;

    /// <summary>The level clock, the last-seconds warning and the bar of a timed target.</summary>
    public void setTimerText(float time)
    {
        int whole = (int)MathF.Floor(time);
        if (whole != _shownSeconds)
        {
            _shownSeconds = whole;
            if (timer.Exists()) timer!.text = Whole(whole) + " SEC";
        }
        if (time <= 5f)
        {
            var warning = WarningSource;
            if (warning is not null && warning.gameObject.activeInHierarchy && !warning.isPlaying)
            {
                SetGameplayMusicVolume(0.075f);
                warning.Play();
            }
        }
        if (Target is { } t && IsTimedKind(t.target) && distance_slider.Exists())
            distance_slider!.value = distance_slider.maxValue - time;
    }

    /// <summary>The warning source on "Canvas" / "GamePlay", looked up once.</summary>
    private AudioSource? WarningSource
    {
        get
        {
            if (_warningSource.Exists()) return _warningSource;
            if (_warningLookedUp) return null;
            _warningLookedUp = true;
            var canvas = GameObject.Find("Canvas");
            _warningSource = canvas?.transform.Find("GamePlay")?.gameObject.GetComponent<AudioSource>();
            return _warningSource;
        }
    }

    public void setTargetTxt(string s1) => SetLines(s1, null, null);
    public void setTargetTxt(string s1, string s2) => SetLines(s1, s2, null);
    public void setTargetTxt(string s1, string s2, string s3) => SetLines(s1, s2, s3);

    private void SetLines(string? a, string? b, string? c)
    {
        SetLine(0, a);
        SetLine(1, b);
        SetLine(2, c);
    }

    private void SetLine(int i, string? text)
    {
        if (i >= TargetTxt.Length || !TargetTxt[i].Exists()) return;
        var label = TargetTxt[i]!;
        if (text is null) { label.gameObject.SetActive(false); return; }
        label.text = text;
        label.gameObject.SetActive(true);
    }

    internal static string DistanceLine(float metres) => "COVER <color=yellow>" + Decimal(metres) + "</color> METER DISTANCE";
    internal static string TimeLine(float seconds) => "TIME <color=yellow>" + Decimal(seconds) + "</color> SECONDS";
    internal static string CoinLine(int coins) => "GET <color=yellow>" + Whole(coins) + "</color> COINS";
    internal const string EndlessLine = "SURVIVE THE <color=yellow>ENDLESS</color> GAME";

    /// <summary>The briefing for the current target, one line per component.</summary>
    public void setTargetTextAll()
    {
        if (Target is { } t)
        {
            switch (t.target)
            {
                case Target_Type.Distance: setTargetTxt(DistanceLine(t.distance_target)); break;
                case Target_Type.Time: setTargetTxt(TimeLine(t.time_target)); break;
                case Target_Type.Coin: setTargetTxt(CoinLine(t.coin_target)); break;
                case Target_Type.Distance_Time: setTargetTxt(DistanceLine(t.distance_target), TimeLine(t.time_target)); break;
                case Target_Type.Distance_Coin: setTargetTxt(DistanceLine(t.distance_target), CoinLine(t.coin_target)); break;
                case Target_Type.Time_Coin: setTargetTxt(TimeLine(t.time_target), CoinLine(t.coin_target)); break;
                case Target_Type.Distance_Time_Coin: setTargetTxt(DistanceLine(t.distance_target), TimeLine(t.time_target), CoinLine(t.coin_target)); break;
            }
        }
        if (IsEndless) setTargetTxt(EndlessLine);
        setModeClockLine();
    }

    /// <summary>The progress bar for the current target: distance or time, none for coins or endless runs.</summary>
    public void slider_checks()
    {
        if (!distance_slider.Exists()) return;
        var bar = distance_slider!;
        if (Target is { } t)
        {
            if (IsDistanceBarKind(t.target)) { bar.gameObject.SetActive(true); bar.maxValue = t.distance_target; }
            else if (IsTimedKind(t.target)) { bar.gameObject.SetActive(true); bar.maxValue = t.time_target; }
            else if (t.target == Target_Type.Coin) bar.gameObject.SetActive(false);
        }
        bar.value = 0f;
        if (IsEndless) bar.gameObject.SetActive(false);
    }

    /// <summary>The display at a (re)start: no coins, no distance, the full clock of a timed target.</summary>
    public void resetGamePlayUI()
    {
        GameManager.noOfCoins = 0;
        setCoinText(0);
        setDistanceText(0f);
        if (Target is { } t && IsTimedKind(t.target))
        {
            setTimerText(t.time_target);
            GameManager.remainingTime = t.time_target;
            timerObj_Show();
        }
        else timerObj_Hide();
        ModeClockOnStart();
        setTargetTextAll();
    }

    public void setFailPanelText()
    {
        var gm = GameManager.instance;
        var t = Target;
        ResultLine(distance_txt_fail, GameManager.isTarget_distance, () => GameManager.isTarget_distance_done || t is null || gm is null
            ? "REMAINING DISTANCE : 0 M"
            : "REMAINING DISTANCE : " + Decimal(ToTheCentimetre(MathF.Floor(t.distance_target) - gm.target_distance)) + " M", white: true);
        ResultLine(time_txt_fail, GameManager.isTarget_time, () => "REMAINING TIME : " + Whole(SecondsLeft()) + " SEC", white: true);
        ResultLine(coin_txt_fail, GameManager.isTarget_coin, () => GameManager.isTarget_coin_done || t is null || gm is null
            ? "REMAINING COINS : 0"
            : "REMAINING COINS : " + Whole(t.coin_target - gm.target_coin), white: true);
    }

    public void setCompletePanelText()
    {
        var t = Target;
        ResultLine(distance_txt_complete, GameManager.isTarget_distance, () => "DISTANCE COMPLETED : " + Whole(t is null ? 0 : (int)MathF.Floor(t.distance_target)) + " M", white: false);
        ResultLine(time_txt_complete, GameManager.isTarget_time, () => "REMAINING TIME : " + Whole(SecondsLeft()) + " SEC", white: false);
        ResultLine(coin_txt_complete, GameManager.isTarget_coin, () => "Coins COLLECTED : " + Whole(t is null ? 0 : t.coin_target), white: false);
    }

    /// <summary>
    /// The whole seconds left on the run's clock when it ended (never below zero): what "remaining" promises
    /// the player, rather than the seconds used.
    /// </summary>
    private static int SecondsLeft()
    {
        var gm = GameManager.instance;
        float left = gm.Exists() ? gm.target_time : 0f;
        if (!float.IsFinite(left) || left <= 0f) return 0;
        return (int)MathF.Floor(left);
    }

    private static void ResultLine(UiText? label, bool shown, Func<string> text, bool white)
    {
        if (!label.Exists()) return;
        label!.gameObject.SetActive(shown);
        if (!shown) return;
        label.text = text();
        if (white) label.color = Color.white;
    }

    public void timerObj_Show() => Show(timerObject);
    public void timerObj_Hide() => Hide(timerObject);
    public void distanceObj_Show() => Show(distanceObject);
    public void distanceObj_Hide() => Hide(distanceObject);
    public void coinObj_Show() => Show(coinObject);
    public void coinObj_Hide() => Hide(coinObject);

    public void setRewardedStatus(string status, Color color)
    {
        if (!rewardedStatus.Exists()) return;
        rewardedStatus!.text = status;
        rewardedStatus.color = color;
    }

    public void setBannerInfo(string info, bool isNewLine)
    {
        if (!infoTxt.Exists()) return;
        infoTxt!.text = isNewLine ? info : infoTxt.text + info;
    }

    public void SetGameplayMusicVolume(float value)
    {
        if (gamePlayMusic.Exists()) gamePlayMusic!.volume = value;
    }

    internal static string Whole(int value) => NumberLabels.Of(value);

    /// <summary>Shortest general form with at most 7 significant digits: 100, 12.5, 76.5433.</summary>
    internal static string Decimal(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>
    /// A distance as the player can read it, to the centimetre: a character that settled a hair's breadth on
    /// its roof has 100 M to go, not 99.99992 M.
    /// </summary>
    internal static float ToTheCentimetre(float metres) => MathF.Round(metres * 100f) / 100f;
}
