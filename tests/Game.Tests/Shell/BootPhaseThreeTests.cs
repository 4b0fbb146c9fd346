/*
 * Checks what the third boot phase leaves behind: the ad coordinator, the cleanup service and, if
 * asked for, ad eligibility. Boot loads a scene holding only a BootOrchestrator, and the tests
 * then run the clock past the phases.
 */
using HollowHours;
using Lantern;
using Lantern.Ads;

namespace Game.Tests.Shell;

public class BootPhaseThreeTests
{
    private static HeadlessHost Boot(bool adsOnBoot)
    {
        var host = ShellHost.WithAds(s => s.AutoClose = true);
        host.Scenes.Register("Booting", _ =>
        {
            var boot = new SceneObject("Boot").AddComponent<BootOrchestrator>();
            boot.makeAdsEligibleOnBoot = adsOnBoot;
        });
        // Must come before the load, so that the orchestrator in the new scene boots afresh.
        BootOrchestrator.ResetForNextScene();
        host.Scenes.Load("Booting");
        return host;
    }

    [Fact]
    public void Phase_three_brings_up_the_coordinator_and_the_cleanup_service_without_making_ads_eligible()
    {
        using var host = Boot(adsOnBoot: false);
        host.Run(1.5f);
        Assert.Equal(BootOrchestrator.BootPhase.Complete, host.Scenes.FindFirst<BootOrchestrator>()!.CurrentPhase);
        Assert.NotNull(host.Scenes.Find(AdFlowCoordinator.ObjectName));
        Assert.NotNull(host.Scenes.Find(MemoryCleanupService.ObjectName));
        Assert.False(AdFlowCoordinator.Instance!.IsAdEligible);
        // Longer than the two-second delay of the other test, so an unwanted interstitial would
        // have shown by now.
        host.Run(3f);
        Assert.Null(host.Engine.Service<AdNetwork>().CurrentShow);
    }

    [Fact]
    public void With_ads_on_boot_an_interstitial_shows_two_seconds_after_phase_three()
    {
        using var host = Boot(adsOnBoot: true);
        int shows = 0;
        host.Engine.Service<AdNetwork>().ShowStarted += _ => shows++;
        host.Run(1.2f);
        Assert.True(AdFlowCoordinator.Instance!.IsAdEligible);
        Assert.Equal(0, shows);
        // At 1.2 s ads are eligible but none has shown; by 3.4 s the delay has passed and exactly
        // one has.
        host.Run(2.2f);
        Assert.Equal(1, shows);
    }
}
