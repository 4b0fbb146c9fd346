/*
 * Checks that the figure in the kid's room reacts to being seen only when the player stands inside
 * the room. The player is placed first in the corridor and then in the room, each time looking at
 * the figure; the first look must leave the trigger unset, and the second must set it, start the
 * animation and finally switch the figure off.
 */
using System.Numerics;
using HollowHours.Content;
using Lantern;

namespace HollowHours.Tests;

/// <summary>The figure staged in the kid's room of the real "Gameplay" scene.</summary>
public sealed class GameplaySightTriggerTests
{
    [Fact]
    public void The_figure_in_the_kids_room_plays_its_start_when_first_seen_from_inside_and_then_is_gone()
    {
        using var t = TestHost.WithGameScenes(frameTime: 1f / 20f);
        t.Load("Gameplay");
        Assert.True(t.RunUntil(() => NightSystem.Instance!.CurrentState == NightSystem.PhaseState.InProgress, 20f));
        var player = LevelManager.Instance!.Player!;
        var trigger = t.Find<EnemySightTrigger>()!;
        var figure = trigger.enemyToDetect!;
        Assert.True(figure.ActiveSelf);

        // From the corridor, through the open doorway: seen, but not from inside the room, so nothing yet.
        Look(t, player, new Vector3(13.5f, 0.05f, 6.2f), figure);
        t.Run(1f);
        Assert.False(trigger.HasEnemyBeenSeen);

        Look(t, player, new Vector3(13.6f, 0.05f, 4.2f), figure);
        Assert.True(t.RunUntil(() => trigger.HasEnemyBeenSeen, 2f));
        // Two steps give the animator time to enter the state before its name is read.
        t.Step(2);
        Assert.Equal(GameplayPeripheryRig.SeenState, trigger.animatorToTrigger!.GetCurrentStateInfo().Name);
        Assert.True(t.RunUntil(() => !figure.ActiveSelf, 3f));
    }

    private static void Look(TestHost t, Vantor.Player player, Vector3 feet, SceneObject target)
    {
        player.TeleportTo(feet, true);
        // The step lets the camera follow the teleport; its position read earlier would give a
        // wrong angle.
        t.Step();
        var eye = player.Main.Camera!.Transform.Position;
        player.SetLookRotation(MathUtil.LookRotation(target.Transform.Position + new Vector3(0f, 1.2f, 0f) - eye, Vector3.UnitY));
    }
}
