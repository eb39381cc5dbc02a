/*
 * Counts latencies in buckets of fixed width, so that percentiles can be taken over samples from
 * several processes. One histogram collects through Add and becomes text in Encode; another adds
 * that text to its own counts in Merge and then answers Percentile.
 */
using System.Text;

namespace Mellowpop.ServerBench;

/// <summary>Call latencies in 10 µs buckets up to 500 ms, merged across client processes as text.</summary>
internal sealed class LatencyHistogram
{
    private const double BucketMs = 0.01;
    private const int Buckets = 50_000;
    /// <summary>
    /// The extra last slot takes latencies of 500 ms and more.
    /// </summary>
    private readonly long[] _counts = new long[Buckets + 1];

    public long Count { get; private set; }

    public void Add(double ms)
    {
        // For example, 0.057 ms falls into bucket 5.
        var i = ms <= 0 ? 0 : Math.Min(Buckets, (int)(ms / BucketMs));
        Interlocked.Increment(ref _counts[i]);
    }

    public void Clear() => Array.Clear(_counts);

    /// <summary>Sparse "bucket:count" pairs.</summary>
    public string Encode()
    {
        var sb = new StringBuilder();
        for (var i = 0; i < _counts.Length; i++)
            if (Volatile.Read(ref _counts[i]) is var n and > 0) sb.Append(i).Append(':').Append(n).Append(',');
        return sb.Length == 0 ? "-" : sb.ToString(0, sb.Length - 1);
    }

    public void Merge(string encoded)
    {
        if (encoded == "-") return;
        foreach (var pair in encoded.Split(','))
        {
            var colon = pair.IndexOf(':');
            _counts[int.Parse(pair.AsSpan(0, colon))] += long.Parse(pair.AsSpan(colon + 1));
        }
    }

    /// <summary>
    /// Walks up to the bucket that holds the ranked sample and returns its upper edge: with 5
    /// samples and q 0.5 the rank is 3. Gives NaN without samples.
    /// </summary>
    public double Percentile(double q)
    {
        long total = 0;
        foreach (var c in _counts) total += c;
        Count = total;
        if (total == 0) return double.NaN;
        var rank = (long)Math.Ceiling(q * total);
        long seen = 0;
        for (var i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= rank) return (i + 1) * BucketMs;
        }
        return double.PositiveInfinity;
    }
}
