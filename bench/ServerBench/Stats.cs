/*
 * Turns millisecond samples into nearest-rank percentiles, as a one-line summary or as a single
 * value.
 */
namespace Mellowpop.ServerBench;

internal static class Stats
{
    public static string Describe(List<double> ms)
    {
        if (ms.Count == 0) return "no samples";
        ms.Sort();
        // With 10 samples, p50 takes ceil(5) - 1 = index 4, the fifth smallest.
        double P(double q) => ms[Math.Min(ms.Count - 1, (int)Math.Ceiling(q * ms.Count) - 1)];
        return $"n={ms.Count} p50={P(0.50):F2} ms p90={P(0.90):F2} ms p99={P(0.99):F2} ms max={ms[^1]:F2} ms";
    }

    public static double Percentile(List<double> ms, double q)
    {
        if (ms.Count == 0) return double.NaN;
        var sorted = ms.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];
    }
}
