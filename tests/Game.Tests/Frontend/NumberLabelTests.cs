/*
 * Checks that NumberLabels gives the right text for every kind of index and, once its background
 * table is filled, hands out stored strings without allocating.
 */
using System;
using System.Diagnostics;
using System.Globalization;
using System.Threading;
using Xunit;

namespace SkylineSwing.Game.Tests.Frontend;

[Collection(TestLanes.Beside)]
public class NumberLabelTests
{
    /// <summary>
    /// Covers both sides of the table's edges, Count - 1 and Count, 0 and -1, and the extremes of
    /// int. The text must be right whether or not the background fill has got that far.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(100)]
    [InlineData(NumberLabels.Count - 1)]
    [InlineData(NumberLabels.Count)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void A_label_reads_as_the_number_formatted_in_the_invariant_culture(int value)
    {
        NumberLabels.PrepareInBackground();
        Assert.Equal(value.ToString(CultureInfo.InvariantCulture), NumberLabels.Of(value));
    }

    [Fact]
    public void Once_the_table_is_filled_a_run_of_metres_makes_no_new_strings()
    {
        NumberLabels.PrepareInBackground();
        var wait = Stopwatch.StartNew();
        // Two calls return the same object only when the string is stored, so the last entry
        // serves as the sign that the table is ready.
        while (!ReferenceEquals(NumberLabels.Of(NumberLabels.Count - 1), NumberLabels.Of(NumberLabels.Count - 1)))
        {
            Assert.True(wait.Elapsed < TimeSpan.FromSeconds(20), "the label table was not filled");
            Thread.Sleep(5);
        }

        // Counts this thread only, so the filling thread and tests running beside this one do not
        // disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int length = 0;
        for (int metre = 0; metre < 5_000; metre++) length += NumberLabels.Of(metre).Length;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(length > 0);
    }
}
