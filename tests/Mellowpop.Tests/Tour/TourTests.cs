using Mellowpop.Tests.Smoke;
using Xunit.Abstractions;

namespace Mellowpop.Tests.Tour;

/// <summary>
/// The campaign end to end as two players live it, in two windows on one embedded campaign, with
/// the server's state checked after every step. MELLOWPOP_TOUR_SHOTS names the folder for the
/// screenshots (scripts/tour.sh writes them into docs/tour).
/// </summary>
public sealed class TourTests(ITestOutputHelper output)
{
    [WindowFact]
    public async Task Two_players_play_the_campaign_through_and_find_it_all_after_a_restart()
    {
        Assert.True(AppProcess.FindXvfbRun() != null,
            $"xvfb-run is needed for the tour (.ci/run installs it). Set {WindowFactAttribute.SkipVariable}=1 to skip it.");
        using var run = new TourRun(Path.Combine(AppContext.BaseDirectory, "tour"), System.Environment.GetEnvironmentVariable("MELLOWPOP_TOUR_SHOTS"));
        var tour = new CampaignTour(run);
        try
        {
            await tour.Play();
        }
        finally
        {
            output.WriteLine(run.FrameTable());
            foreach (var line in run.Report) output.WriteLine(line);
            if (System.Environment.GetEnvironmentVariable("MELLOWPOP_TOUR_REPORT") is { Length: > 0 } report)
                File.WriteAllText(report, run.FrameTable() + "\n" + string.Join("\n", run.Report) + "\n");
        }
    }
}
