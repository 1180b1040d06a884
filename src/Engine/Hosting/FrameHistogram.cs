using System;

namespace SkylineSwing.Engine;

/// <summary>
/// A figure taken every frame, summed up in a fixed few kilobytes however long the run: counts in bins 2 % apart
/// (so a percentile is good to about 1 %), with the exact count, sum and largest value beside them. Values below
/// <c>smallest</c> share the first bin (a frame that allocated nothing is exactly 0).
/// </summary>
internal sealed class FrameHistogram
{
    private const double Growth = 1.02;
    private static readonly double LogGrowth = Math.Log(Growth);
    private readonly double _smallest;
    private readonly long[] _bins;

    public long Count { get; private set; }
    public double Sum { get; private set; }
    public double Max { get; private set; }
    public double Mean => Count == 0 ? 0 : Sum / Count;

    /// <param name="smallest">The lower edge of the second bin; anything less counts in the first.</param>
    /// <param name="largest">Values above it share the last bin (their maximum stays exact).</param>
    public FrameHistogram(double smallest, double largest)
    {
        _smallest = smallest;
        _bins = new long[2 + (int)Math.Ceiling(Math.Log(largest / smallest) / LogGrowth)];
    }

    public void Add(double value)
    {
        if (double.IsNaN(value)) return;
        int bin = value < _smallest ? 0 : Math.Min(_bins.Length - 1, 1 + (int)(Math.Log(value / _smallest) / LogGrowth));
        _bins[bin]++;
        if (Count == 0 || value > Max) Max = value;
        Count++;
        Sum += value;
    }

    public void Clear()
    {
        Array.Clear(_bins);
        Count = 0;
        Sum = 0;
        Max = 0;
    }

    /// <summary>
    /// The value below which a share <paramref name="q"/> of the frames fall (the nearest-rank percentile): the middle
    /// of its bin, never above the largest value seen; 0 for the first bin and for no values. q = 1 is the exact maximum.
    /// </summary>
    public double Percentile(double q)
    {
        if (Count == 0) return 0;
        if (q >= 1.0) return Max;
        long rank = Math.Max(1, (long)Math.Ceiling(q * Count));
        long seen = 0;
        for (int i = 0; i < _bins.Length; i++)
        {
            seen += _bins[i];
            if (seen < rank) continue;
            if (i == 0) return 0;
            double low = _smallest * Math.Pow(Growth, i - 1);
            return Math.Min(Max, low * Math.Sqrt(Growth));
        }
        return Max;
    }
}
