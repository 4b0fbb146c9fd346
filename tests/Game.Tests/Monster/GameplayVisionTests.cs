/*
 * Checks the player's sight of a monster with a figure built in the test: hidden by a wall, then
 * in plain view until it dissolves. Both positions go through Stand, which turns the camera to the
 * figure, so the wall is what separates the two results.
 */
using System.Numerics;
using Lantern;

namespace HollowHours.Tests;

/// <summary>The player's vision on the real "Gameplay" scene: a watched figure in the living room.</summary>
public sealed class GameplayVisionTests
{
    [Fact]
    public void The_player_sees_a_monster_in_the_house_dissolves_it_in_five_seconds_and_a_wall_hides_it()
    {
        using var t = TestHost.WithGameScenes(frameTime: 1f / 20f);
        t.Load("Gameplay");
        Assert.True(t.RunUntil(() => NightSystem.Instance!.CurrentState == NightSystem.PhaseState.InProgress, 20f));
        var player = LevelManager.Instance!.Player!;
        Assert.NotNull(PlayerVisionModule.Instance);

        // A figure in the living room's middle; the player stands in the hall beyond its west wall.
        var figure = new SceneObject("Figure") { Tag = "Monster", Layer = Layers.NameToLayer("Enemy") };
        figure.Transform.Position = new Vector3(2.5f, 0f, 3.0f);
        var body = new SceneObject("Figure Body", figure.Transform) { Layer = Layers.NameToLayer("Enemy") };
        body.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        // A 1.8 m box centred 0.9 m up reaches from the floor to head height, and Stand aims at
        // its centre.
        body.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1.8f, 0.4f);
        var skin = Material.Lit(new Color(0.1f, 0.1f, 0.1f));
        skin.SetFloat("_Surface", 1f);
        body.AddComponent<MeshRenderer>().Set(Mesh.Box(new Vector3(0.5f, 1.8f, 0.4f)), skin);
        var presence = figure.AddComponent<MonsterPresence>();

        Stand(t, player, new Vector3(6.5f, 0.05f, 3.8f), figure);   // the hall: the wall between
        t.Run(1f);
        Assert.False(PlayerVisionModule.Instance!.IsMonsterVisible(presence));

        Stand(t, player, new Vector3(4.2f, 0.05f, 1.2f), figure);   // in the living room
        t.Run(1f);
        Assert.True(PlayerVisionModule.Instance.IsMonsterVisible(presence));
        // With the second before it, the figure has been watched for 7.5 seconds, well beyond the
        // five it needs to dissolve.
        t.Run(6.5f);
        Assert.True(presence.HasDissolved);
        Assert.False(figure.ActiveSelf);
    }

    private static void Stand(TestHost t, Vantor.Player player, Vector3 feet, SceneObject target)
    {
        player.TeleportTo(feet, true);
        // One step brings the camera to the new place before the direction is worked out from it.
        t.Step();
        var eye = player.Main.Camera!.Transform.Position;
        player.SetLookRotation(MathUtil.LookRotation(target.Transform.Position + new Vector3(0f, 0.9f, 0f) - eye, Vector3.UnitY));
    }
}
