using System.Numerics;
using Lantern;
using State = HollowHours.JesterEnemyAI.JesterState;

namespace HollowHours.Tests;

public sealed class JesterEnemyAITests
{
    [Fact]
    public void A_requested_jester_fades_in_chases_and_kills_with_its_jumpscare()
    {
        using var f = new JesterFixture();
        Assert.False(f.Jester.SceneObject.ActiveSelf);
        f.Jester.RequestSpawn();
        Assert.True(f.Jester.SceneObject.ActiveSelf);
        Assert.Equal(State.Spawning, f.State);
        f.RunTo(State.ChasingPlayer, 2f);
        Assert.True(f.Vignette.IsForcedActive);
        Assert.True(f.Sfx.IsPlaying);
        f.RunTo(State.Jumpscare, 10f);
        Assert.False(f.Player.ActiveSelf);
        Assert.True(f.JumpscareView.ActiveSelf);
        Assert.Equal(EnemyDirectorThreatLevel.Critical, f.Jester.DirectorThreatLevel);
        Assert.False(f.Gameplay.IsDead);
        Assert.True(f.T.RunUntil(() => f.Gameplay.IsDead, 3f));
        Assert.Equal(State.Jumpscare, f.State);
    }
}
