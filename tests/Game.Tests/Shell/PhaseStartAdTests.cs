/*
 * Runs a night cycle on a headless host with simulated ads and checks that a phase start shows one
 * interstitial, stops game time behind it and goes on once it has closed.
 */
using HollowHours;
using Lantern;
using Lantern.Ads;

namespace Game.Tests.Shell;

public class PhaseStartAdTests
{
    [Fact]
    public void Each_phase_start_makes_ads_eligible_and_shows_an_interstitial()
    {
        // ShellHost turns AutoClose off by default; without it the show would stay open and the
        // wait for CurrentShow to clear would run out.
        using var host = ShellHost.WithAds(s => s.AutoClose = true);
        NightSystem night = null!;
        host.Scenes.Register("Night", _ =>
        {
            night = new SceneObject("Night System").AddComponent<NightSystem>();
            night.phaseStartDisplayDuration = 0.2f;
            night.fadeDuration = 0.1f;
        });
        host.Scenes.Load("Night");
        int shows = 0;
        host.Engine.Service<AdNetwork>().ShowStarted += _ => shows++;
        host.Step();
        night.StartGameCycle();
        host.Step();
        Assert.True(AdFlowCoordinator.Instance!.IsAdEligible);
        host.Run(0.2f);
        Assert.Equal(1, shows);
        Assert.Equal(0f, host.Time.TimeScale);   // the game waits behind the advertisement
        Assert.True(host.RunUntil(() => host.Engine.Service<AdNetwork>().CurrentShow is null, 5f));
        Assert.Equal(1f, host.Time.TimeScale);
        Assert.True(host.RunUntil(() => night.CurrentState == NightSystem.PhaseState.InProgress, 10f));
    }
}
