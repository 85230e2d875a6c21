using System.Globalization;

namespace Cheesefall.Desktop;

/// <summary>
/// The window's frame schedule as it came out: the time between the starts of frames (or any other short duration
/// of a frame, such as how late a wait woke), counted in bins of a tenth of a millisecond (nothing is allocated per
/// frame), for the log at exit: frames a second, the median and the 99th percentile interval, and the share of
/// intervals within a millisecond of the display's period.
/// </summary>
internal sealed class FrameIntervals
{
    const double Bin = 0.0001;
    const int Bins = 2000; // up to 200 ms; longer ones go in the last bin

    readonly int[] counts = new int[Bins];
    double total;
    double last = double.NaN;

    /// <summary>Intervals counted so far.</summary>
    public int Count { get; private set; }

    /// <summary>A frame starts at <paramref name="now"/> (seconds of a steady clock).</summary>
    public void FrameStart(double now)
    {
        if (!double.IsNaN(last)) Add(now - last);
        last = now;
    }

    /// <summary>The frames so far stop counting (a pause in the frames, a replay watched): the next start begins anew.</summary>
    public void Break() => last = double.NaN;

    public void Add(double seconds)
    {
        if (seconds < 0) seconds = 0;
        counts[Math.Min(Bins - 1, (int)(seconds / Bin))]++;
        total += seconds;
        Count++;
    }

    /// <summary>The interval (seconds, to the bin's middle) below which <paramref name="share"/> of them lie.</summary>
    public double Percentile(double share)
    {
        if (Count == 0) return 0;
        long want = (long)Math.Ceiling(share * Count);
        long seen = 0;
        for (int i = 0; i < Bins; i++)
        {
            seen += counts[i];
            if (seen >= want) return (i + 0.5) * Bin;
        }
        return Bins * Bin;
    }

    /// <summary>The share of intervals within <paramref name="tolerance"/> seconds of <paramref name="period"/>.</summary>
    public double ShareWithin(double period, double tolerance)
    {
        if (Count == 0) return 0;
        // Whole bins only: a bin counts when its middle is within the tolerance.
        long within = 0;
        for (int i = 0; i < Bins; i++)
            if (Math.Abs((i + 0.5) * Bin - period) <= tolerance) within += counts[i];
        return within / (double)Count;
    }

    /// <summary>The share of intervals no longer than <paramref name="limit"/> seconds (whole bins, by their middle).</summary>
    public double Within(double limit) => ShareWithin(limit / 2, limit / 2);

    /// <summary>Frames a second over the intervals counted.</summary>
    public double Rate => total > 0 ? Count / total : 0;

    /// <summary>One line for the log, against the display's <paramref name="period"/> (seconds).</summary>
    public string Describe(double period)
    {
        var inv = CultureInfo.InvariantCulture;
        return Count + " frame intervals: " + Rate.ToString("0.0", inv) + " frames a second, median "
            + (Percentile(0.5) * 1000).ToString("0.0", inv) + " ms, 99th percentile " + (Percentile(0.99) * 1000).ToString("0.0", inv)
            + " ms, " + (ShareWithin(period, 0.001) * 100).ToString("0.0", inv) + "% within 1 ms of " + (period * 1000).ToString("0.00", inv) + " ms";
    }
}
