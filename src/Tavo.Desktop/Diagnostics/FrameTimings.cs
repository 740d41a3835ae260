/*
 * Gathers frame times in milliseconds and reports their medians and 95th percentiles as one JSON
 * line. Add puts one sample in each list, so the lists stay equal in length.
 */
using System.Diagnostics;
using System.Globalization;

namespace Tavo.Desktop.Diagnostics;

/// <summary>Collects per-frame update and draw times for the frame benchmark.</summary>
public sealed class FrameTimings
{
    private readonly List<double> update = [];
    private readonly List<double> draw = [];
    private readonly List<double> frame = [];

    public int Count => frame.Count;

    public void Add(TimeSpan updateTime, TimeSpan drawTime)
    {
        update.Add(updateTime.TotalMilliseconds);
        draw.Add(drawTime.TotalMilliseconds);
        // Totals are kept per frame because a percentile of sums can't be derived from the
        // separate update and draw percentiles.
        frame.Add((updateTime + drawTime).TotalMilliseconds);
    }

    public static double Percentile(IReadOnlyList<double> values, double fraction)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToArray();
        // Nearest rank: the smallest value with at least this fraction of the samples at or below it.
        int rank = (int)Math.Ceiling(fraction * sorted.Length);
        // With 10 samples, 0.95 gives rank 10 and index 9; 0.5 gives rank 5 and index 4. The clamp
        // makes fraction 0 return the smallest.
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>
    /// The invariant culture keeps a decimal point in the numbers, which JSON requires.
    /// </summary>
    public string Report(int width, int height) => string.Create(CultureInfo.InvariantCulture,
        $$"""{"frames":{{Count}},"width":{{width}},"height":{{height}},"updateMedianMs":{{Percentile(update, 0.5):F3}},"updateP95Ms":{{Percentile(update, 0.95):F3}},"drawMedianMs":{{Percentile(draw, 0.5):F3}},"drawP95Ms":{{Percentile(draw, 0.95):F3}},"frameMedianMs":{{Percentile(frame, 0.5):F3}},"frameP95Ms":{{Percentile(frame, 0.95):F3}}}""");

    public static TimeSpan Since(long startTimestamp) => Stopwatch.GetElapsedTime(startTimestamp);
}
