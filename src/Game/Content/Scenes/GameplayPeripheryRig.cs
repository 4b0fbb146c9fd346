using System.Numerics;
using Dolmark.UI;
using DolmarkGame.Effects;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The small things at the edge of the night: low sanity warping the HUD and the pause menu, the glow on task
/// items and the figure staged in the kid's room.
/// </summary>
public static class GameplayPeripheryRig
{
    /// <summary>Sorts over the task HUD and under the pause menu, so the warp bends the HUD but not the menu.</summary>
    public const int WarpCanvasOrder = GameplayTaskHud.TaskCanvasOrder + 1;

    public static void Build(GameplayRoots roots, GameplayTaskHud hud)
    {
        var systems = new SceneObject("Periphery");
        var effects = systems.AddComponent<LowSanityUiEffects>();
        effects.detector = roots.Player.GetComponent<PlayerDarknessDetector>();

        var canvas = Ui.CreateCanvas("Sanity Warp", WarpCanvasOrder);
        var warpImage = Ui.CreateImage("Screen Warp", canvas.Transform, Color.White);
        warpImage.RaycastTarget = false;
        var warp = warpImage.SceneObject.AddComponent<ScreenWarpController>();
        // Bent rather than darkened: the house is dark enough.
        warp._brightness = 1f;
        warp._overlayColor = new Color(0.1f, 0.08f, 0.05f, 0.12f);
        effects.screenWarp = warp;
        warpImage.SceneObject.SetActive(false);

        var panel = hud.PauseBox.SceneObject.AddComponent<PanelWarpController>();
        // The box keeps its own colour; the warp only moves, erodes and lights it.
        panel._panelColor = Color.White;
        panel._warpIntensity = 0f;
        panel._edgeErosion = 0f;
        effects.panelWarp = panel;

        AddShimmer(effects, hud.Checklist.SceneObject);
        AddShimmer(effects, hud.PausePanel);
        AddShimmer(effects, hud.DeathPanel);

        StagedFigure(roots);
    }

    /// <summary>Where the figure stands: the far corner of the kid's room from its door, facing into the room.</summary>
    public static readonly Vector3 FigureSpot = new(13.0f, 0f, 0.55f);

    /// <summary>
    /// A dark figure in the far corner of the kid's room. The first time the player, inside the room, has it in
    /// sight, it lifts its head, leans back as if caught, and is gone when that has played.
    /// </summary>
    public static EnemySightTrigger StagedFigure(GameplayRoots roots)
    {
        var house = roots.HouseRoot;
        var body = ShadowBody.Build("Kid's Room Figure", house);
        var figure = body.Root;
        figure.Tag = "Monster";
        figure.Layer = Layers.NameToLayer("Enemy");
        figure.Transform.Position = FigureSpot;
        figure.Transform.Rotation = Quaternion.Identity;
        var hit = figure.AddComponent<CapsuleCollider>();
        hit.Radius = 0.3f;
        hit.Height = body.Height;
        hit.Center = new Vector3(0f, body.Height * 0.5f, 0f);

        // Its own small state machine instead of the playback component: idle until seen, then the start.
        body.Player.Enabled = false;
        var machine = new AnimatorController("Staged Figure");
        var idle = machine.AddState("Idle", body.IdleClip);
        var seen = machine.AddState(SeenState, SeenClip());
        machine.AddParameter(SeenTrigger);
        machine.AddTransition(idle, seen, 0.15f).When(ConditionMode.Trigger, SeenTrigger);
        machine.DefaultState = idle;
        body.Animator.Controller = machine;

        var zone = new SceneObject("Kid's Room Sight Trigger", house) { Layer = Layers.NameToLayer("Trigger") };
        zone.Transform.Position = new Vector3(13.5f, 1.2f, 3.65f);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(2.9f, 2.4f, 2.6f);
        box.IsTrigger = true;
        var trigger = zone.AddComponent<EnemySightTrigger>();
        var vision = roots.Player.GetComponent<PlayerVisionModule>();
        trigger.playerSensor = vision != null ? vision.sightSensor : null;
        trigger.enemyToDetect = figure;
        trigger.animatorToTrigger = body.Animator;
        trigger.animationTriggerName = SeenTrigger;
        trigger.objectToActivate = figure;
        trigger.deactivateAfterAnimation = true;
        trigger.animationStateName = SeenState;
        // The player's eyes look for it only while the player is in the room, so elsewhere it costs no sight rays.
        hit.Enabled = false;
        trigger.onPlayerEntered.AddPersistentListener(() => hit.Enabled = true);
        trigger.onPlayerExited.AddPersistentListener(() => hit.Enabled = false);
        return trigger;
    }

    public const string SeenState = "Seen";
    public const string SeenTrigger = "EnemySeen";

    /// <summary>Caught: the head comes up to the watcher, then the whole figure leans back, held at the end.</summary>
    private static AnimationClip SeenClip() => new AnimationClip("Seen", 1.4f, loop: false)
        .Rotate(EnemyBody.HeadBone, 0f, Vector3.Zero).Rotate(EnemyBody.HeadBone, 0.35f, new Vector3(-22f, 0f, 0f)).Rotate(EnemyBody.HeadBone, 1.4f, new Vector3(-26f, 0f, 6f))
        .Rotate(EnemyBody.SpineBone, 0f, Vector3.Zero).Rotate(EnemyBody.SpineBone, 0.5f, Vector3.Zero).Rotate(EnemyBody.SpineBone, 1.1f, new Vector3(-14f, 0f, 0f))
        .Rotate(EnemyBody.ChestBone, 0f, Vector3.Zero).Rotate(EnemyBody.ChestBone, 1.1f, new Vector3(-8f, 0f, 0f))
        .Rotate(EnemyBody.LeftArmBone, 0f, Vector3.Zero).Rotate(EnemyBody.LeftArmBone, 0.8f, new Vector3(0f, 0f, -18f))
        .Rotate(EnemyBody.RightArmBone, 0f, Vector3.Zero).Rotate(EnemyBody.RightArmBone, 0.8f, new Vector3(0f, 0f, 18f));

    /// <summary>
    /// Marks a carried task item: motes float round it, and it glows from the rim as the player comes near
    /// (its material made a highlight material of the same colour and texture).
    /// </summary>
    public static void MarkTaskItem(SceneObject item)
    {
        var glow = new SceneObject("Item Glow", item.Transform);
        glow.AddComponent<ItemGlowParticles>().glowColor = new Color(1f, 0.86f, 0.55f, 1f);

        var renderer = item.GetComponent<MeshRenderer>();
        var shader = Shader.Find(HighlightShaderName);
        if (renderer == null || shader is null || renderer.SharedMaterial is not { } look) return;
        renderer.SharedMaterial = new Material(shader) { Name = look.Name + " (highlight)", Color = look.Color, MainTexture = look.MainTexture };
        var highlight = item.AddComponent<MorvaleHighlightController>();
        highlight.activationDistance = 3f;
    }

    public const string HighlightShaderName = "HollowHours/MorvaleHighlight";

    private static void AddShimmer(LowSanityUiEffects effects, SceneObject root)
    {
        foreach (var text in root.GetComponentsInChildren<TextGraphic>(true))
        {
            var shimmer = text.SceneObject.AddComponent<TextHeatDistortion>();
            shimmer.Enabled = false;
            effects.texts.Add(shimmer);
        }
    }
}
