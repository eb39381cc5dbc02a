using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Mellowpop.Engine;

/// <summary>
/// Network reachability on a desktop: a local network when any non-loopback interface is up, and
/// also when only the loopback interface is up while <see cref="LoopbackCounts"/> is set (the
/// embedded server is on this machine). Asked every frame, so the answer is kept for a second.
/// </summary>
public static class DesktopReachability
{
    static readonly Stopwatch clock = Stopwatch.StartNew();
    static double checkedAt = double.NegativeInfinity;
    static NetworkReachability cached;

    /// <summary>Whether an up loopback interface alone counts as reachable (true by default).</summary>
    public static bool LoopbackCounts { get; set; } = true;

    /// <summary>Seconds an answer is reused.</summary>
    public static double CacheSeconds { get; set; } = 1.0;

    public static NetworkReachability Current()
    {
        double now = clock.Elapsed.TotalSeconds;
        if (now - checkedAt < CacheSeconds) return cached;
        checkedAt = now;
        cached = Evaluate(LoopbackCounts);
        return cached;
    }

    internal static NetworkReachability Evaluate(bool loopbackCounts)
    {
        try
        {
            if (NetworkInterface.GetIsNetworkAvailable()) return NetworkReachability.ReachableViaLocalAreaNetwork;
            if (loopbackCounts)
                foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
                    if (ni.NetworkInterfaceType == NetworkInterfaceType.Loopback && ni.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown)
                        return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        catch (NetworkInformationException e)
        {
            Log.Error("Reachability: " + e.Message);
        }
        return NetworkReachability.NotReachable;
    }

    internal static void Reset()
    {
        checkedAt = double.NegativeInfinity;
        LoopbackCounts = true;
        CacheSeconds = 1.0;
    }
}
