using System.Globalization;
using System.Threading;

namespace SkylineSwing.Game;

/// <summary>
/// The heads-up display's whole numbers (metres, coins, seconds) as ready-made strings. The distance label shows a
/// new number every metre of a run; with this table a label change is an array read instead of a new string, so a
/// long run does not leave a trail of them for the collector. The table is filled once on a worker while the game
/// starts; a number read before its slot is filled, or past the table's end, is formatted on the spot as before.
/// </summary>
internal static class NumberLabels
{
    /// <summary>Covers an hour of endless play with room to spare (the longest bot hour went about 7,700 m).</summary>
    public const int Count = 20_000;

    private static readonly string?[] Table = new string?[Count];
    private static int _started;

    /// <summary>Starts filling the table in the background (once a process).</summary>
    public static void PrepareInBackground()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            for (int i = 0; i < Count; i++)
                Volatile.Write(ref Table[i], i.ToString(CultureInfo.InvariantCulture));
        }, null);
    }

    /// <summary>The invariant-culture digits of <paramref name="value"/>, the same text as <c>value.ToString(InvariantCulture)</c>.</summary>
    public static string Of(int value)
    {
        if ((uint)value < Count && Volatile.Read(ref Table[value]) is { } ready) return ready;
        return value.ToString(CultureInfo.InvariantCulture);
    }
}
