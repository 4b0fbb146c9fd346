using System.Numerics;
using HollowHours.Content;
using Lantern;

namespace HollowHours.Tests;

/// <summary>What is drawn over an enemy's jumpscare on the real "Gameplay" scene.</summary>
public sealed class JumpscareHudTests
{
    // The checklist's aim dot, the clock, the phase label, the crosshair, the flashlight switch and the look lesson's caption.
    private static readonly string[] Hud = { "Aim Dot", "Clock", "Phase Label", "Crosshair", "Flashlight Button", "Caption" };

    private static HashSet<string> Drawn(TestHost t)
    {
        var ui = t.Host.Engine.Service<UiSystem>();
        ui.UpdateLayout();
        return ui.DrawList.Select(d => d.Graphic.Name).ToHashSet();
    }

    [Fact]
    public void The_hud_and_the_tutorial_prompt_leave_the_screen_to_the_jumpscare_and_come_back_with_the_revive()
    {
        using var t = TestHost.WithGameScenes(frameTime: 1f / 20f);
        t.KeepTutorial = true;
        t.Load("Gameplay");
        Assert.True(t.RunUntil(() => FirstNightTutorial.Instance is { IsActive: true } && NightSystem.Instance!.CurrentState == NightSystem.PhaseState.InProgress, 20f));
        t.Run(0.5f);
        Assert.Subset(Drawn(t), Hud.ToHashSet());

        // The friend woken beside the bed, as the director would, with its rage made quick.
        var config = t.Find<EnemyControllerSystem>()!.houseEnemies.Single(c => c.enemyName == "Friend");
        var friend = config.enemyObject!.GetComponent<FriendAI>()!;
        friend.spawnWaitDuration = 0.2f;
        friend.rageBaseRate = friend.ragePlayerLookingRate = 400f;
        var player = LevelManager.Instance!.Player!;
        var point = new SceneObject("Beside The Bed");
        point.Transform.SetPositionAndRotation(player.Transform.Position + new Vector3(-1.2f, 0f, -1.6f), Quaternion.Identity);
        friend.Transform.SetPositionAndRotation(point.Transform.Position, point.Transform.Rotation);
        friend.SceneObject.SetActive(true);
        friend.SpawnPointTransform = point.Transform;
        friend.ActivateEnemy();

        Assert.True(t.RunUntil(() => friend.JumpscareCamera!.ActiveInHierarchy, 15f));
        t.Step();
        Assert.Empty(Drawn(t).Intersect(Hud));
        Assert.True(t.RunUntil(() => GameplayManager.Instance!.IsDead, 10f));
        Assert.Empty(Drawn(t).Intersect(Hud));

        GameplayManager.Instance!.OnAdWatchComplete();
        t.Step();
        Assert.Subset(Drawn(t), Hud.ToHashSet());
    }
}
