/*
 * Counts ad requests, shows, closes, rewards and failures by kind in static fields, and writes
 * them into the run report. Ads_Manager reports events through the internal methods, which
 * increment atomically so that calls from different threads lose no count. Fill then reads the
 * totals, and Reset zeroes them when Ads_Manager clears its statics.
 */
using System.Text.Json.Nodes;
using System.Threading;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>What the ad layer asked for and what came of it, for the run report.</summary>
public static class AdStats
{
    /// <summary>
    /// These strings are both the switch labels and the report's keys, so changing one changes the
    /// report.
    /// </summary>
    public const string NoFill = "noFill";
    public const string Timeout = "timeout";
    public const string Error = "error";
    public const string Exception = "exception";
    public const string FailedToShow = "failedToShow";

    private static int _requests, _shows, _closes, _rewards;
    private static int _noFill, _timeout, _error, _exception, _failedToShow;

    public static int Requests => _requests;
    public static int Shows => _shows;
    public static int Closes => _closes;
    public static int Rewards => _rewards;

    internal static void Reset()
    {
        _requests = _shows = _closes = _rewards = 0;
        _noFill = _timeout = _error = _exception = _failedToShow = 0;
    }

    /// <summary>
    /// Ads_Manager calls this once the ad object exists and before loading it, so a creation that
    /// throws counts as an exception, not a request.
    /// </summary>
    internal static void Requested() => Interlocked.Increment(ref _requests);
    internal static void Shown() => Interlocked.Increment(ref _shows);
    internal static void Closed() => Interlocked.Increment(ref _closes);
    internal static void Rewarded() => Interlocked.Increment(ref _rewards);

    /// <summary>
    /// A NotReady code is filed as failedToShow; codes not listed fall to error.
    /// </summary>
    internal static void Failed(AdError e) => Failed(e.Code switch
    {
        AdErrorCode.NoFill => NoFill,
        AdErrorCode.Timeout => Timeout,
        AdErrorCode.NotReady => FailedToShow,
        _ => Error,
    });

    internal static void Failed(string kind)
    {
        switch (kind)
        {
            case NoFill: Interlocked.Increment(ref _noFill); break;
            case Timeout: Interlocked.Increment(ref _timeout); break;
            case Exception: Interlocked.Increment(ref _exception); break;
            case FailedToShow: Interlocked.Increment(ref _failedToShow); break;
            default: Interlocked.Increment(ref _error); break;
        }
    }

    /// <summary>
    /// Mirrors the switch in Failed, so an unknown kind reads the error count. A new kind needs a
    /// case in both, plus a place in Reset and Fill.
    /// </summary>
    public static int FailuresOf(string kind) => kind switch
    {
        NoFill => _noFill,
        Timeout => _timeout,
        Exception => _exception,
        FailedToShow => _failedToShow,
        _ => _error,
    };

    /// <summary>The report's "internetAvailable" and "ads" entries.</summary>
    public static void Fill(JsonObject state)
    {
        state["internetAvailable"] = I_InternetConnect.isInternetAvailable;
        // With no live manager, inUse is false and the counts are still written.
        var m = Ads_Manager._Instance;
        state["ads"] = new JsonObject
        {
            ["inUse"] = m.Exists() && m!.is_Using_PRIMARY_ADS,
            ["requests"] = _requests,
            ["shows"] = _shows,
            ["closes"] = _closes,
            ["rewards"] = _rewards,
            ["failures"] = new JsonObject
            {
                [NoFill] = _noFill,
                [Timeout] = _timeout,
                [Error] = _error,
                [Exception] = _exception,
                [FailedToShow] = _failedToShow,
            },
        };
    }
}
