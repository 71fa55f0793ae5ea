/*
 * Runs WarmUp.Run and expects two machines played and no failed calls.
 */
using Rivetor.SceneSetup;

namespace Rivetor.Tests.Game;

public sealed class WarmUpTests
{
    [Fact]
    public void The_start_up_warm_up_plays_its_machines_and_goes_back_without_a_failure()
    {
        var (played, failedCalls) = WarmUp.Run();
        Assert.Equal(2, played);
        Assert.Equal(0, failedCalls);
    }
}
