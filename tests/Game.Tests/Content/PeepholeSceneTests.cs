using System.Numerics;
using Lantern;

namespace HollowHours.Tests;

/// <summary>The front door's peephole in the real house: it looks out at the porch and the HUD gives way to it.</summary>
public sealed class PeepholeSceneTests : IDisposable
{
    private readonly TestHost _t;

    public PeepholeSceneTests()
    {
        _t = TestHost.WithGameScenes();
        _t.Load("Gameplay");
        Assert.True(_t.RunUntil(() => NightSystem.Instance != null && NightSystem.Instance.CurrentState == NightSystem.PhaseState.InProgress, 15f));
    }

    public void Dispose() => _t.Dispose();

    [Fact]
    public void The_peephole_looks_out_of_the_front_door_and_hides_the_night_hud_while_viewing()
    {
        var peephole = _t.Find<FisheyeInteractable>(true)!;
        var cam = peephole.FisheyeCamera!.Transform;
        // The front door stands in the south wall (z = 0); the porch and the path lie beyond it, toward −z.
        Assert.True(cam.Position.Z < 0f, $"camera at {cam.Position}");
        Assert.True(Vector3.Dot(cam.Forward, -Vector3.UnitZ) > 0.9f, $"camera looks along {cam.Forward}");

        var hud = Assert.Single(peephole.ObjectsToDisable)!;
        Assert.Equal("Task HUD", hud.Name);
        peephole.Interaction();
        Assert.True(peephole.IsViewing);
        Assert.False(hud.ActiveSelf);
        peephole.ReturnToPlayer();
        Assert.True(hud.ActiveSelf);
    }
}
