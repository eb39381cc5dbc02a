/*
 * Checks how Application.internetReachability gets its answer: by default from
 * DesktopReachability, or from a ReachabilityProvider that a test puts in its place.
 * EngineLoop.ResetAll must bring the default back.
 */
namespace Mellowpop.Engine.Tests;

public sealed class ReachabilityTests : HeadlessTest
{
    [Fact]
    public void TheLoopbackInterfaceAloneCountsWhenTheServerIsLocal()
    {
        // Every machine the tests run on has a loopback interface.
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, DesktopReachability.Evaluate(loopbackCounts: true));
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.internetReachability);
    }

    [Fact]
    public void AScriptedAnswerReplacesTheDesktopOneUntilReset()
    {
        Application.ReachabilityProvider = () => NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, Application.internetReachability);
        EngineLoop.ResetAll();
        // Delegates are equal when they have the same method and target, so this comparison works
        // on separately created instances.
        Assert.Equal((Func<NetworkReachability>)DesktopReachability.Current, Application.ReachabilityProvider);
        Assert.True(DesktopReachability.LoopbackCounts);
    }
}
