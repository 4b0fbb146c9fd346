/*
 * Adds an animated humanoid to the scene being built, as a load for skinning measurements. One
 * bone table drives everything: Build first turns it into a rig, then hangs one mesh part on each
 * bone, and last adds the components that animate, skin and turn the head. The walk clip is made
 * once and shared by the figures.
 */
using System.Numerics;
using Lantern;

namespace HollowHours.Benchmarks;

/// <summary>A humanoid of the enemies' size for the skinning line: fifteen bones, a mesh of spheres and capsules, a walk loop and a look-at.</summary>
internal static class BenchFigure
{
    /// <summary>
    /// Offsets are relative to the parent, and a parent stands above its children, so it is already
    /// in the rig when a child names it. The head ends up at 1 + 0.15 + 0.25 + 0.25 + 0.1 = 1.75
    /// above the root.
    /// </summary>
    private static readonly (string Bone, string? Parent, Vector3 At)[] Bones =
    {
        ("Hips", null, new(0f, 1f, 0f)), ("Spine", "Hips", new(0f, 0.15f, 0f)), ("Chest", "Spine", new(0f, 0.25f, 0f)),
        ("Neck", "Chest", new(0f, 0.25f, 0f)), ("Head", "Neck", new(0f, 0.1f, 0f)),
        ("Left Arm", "Chest", new(-0.22f, 0.2f, 0f)), ("Left Forearm", "Left Arm", new(0f, -0.28f, 0f)), ("Left Hand", "Left Forearm", new(0f, -0.26f, 0f)),
        ("Right Arm", "Chest", new(0.22f, 0.2f, 0f)), ("Right Forearm", "Right Arm", new(0f, -0.28f, 0f)), ("Right Hand", "Right Forearm", new(0f, -0.26f, 0f)),
        ("Left Leg", "Hips", new(-0.1f, -0.05f, 0f)), ("Left Shin", "Left Leg", new(0f, -0.45f, 0f)),
        ("Right Leg", "Hips", new(0.1f, -0.05f, 0f)), ("Right Shin", "Right Leg", new(0f, -0.45f, 0f)),
    };

    private static AnimationClip? _walk;

    public static void Build(Vector3 at, Transform target)
    {
        var root = new SceneObject("Figure");
        root.Transform.Position = at;
        var rig = new Rig(root.Transform);
        var data = new SkinnedMeshData("Figure");
        foreach (var (bone, parent, local) in Bones) rig.AddBone(bone, parent, local);
        foreach (var (bone, _, _) in Bones)
        {
            var t = rig.Find(bone)!;
            var mesh = bone == "Head" ? Mesh.Sphere(0.12f, 16, 12) : Mesh.Capsule(0.06f, 0.3f, 12, 4);
            // Subtracting the root's position leaves the bone's place within the figure, so the
            // mesh comes out the same wherever the figure stands.
            data.AddPart(mesh, bone, Matrix4x4.CreateTranslation(t.Position - at));
        }
        data.AddBlendShape("duck", (i, p, b) => b == "Head" ? new Vector3(0f, -0.1f, 0f) : Vector3.Zero);
        var animator = root.AddComponent<Animator>();
        animator.Rig = rig;
        var skin = root.AddComponent<SkinnedMesh>();
        skin.Rig = rig;
        skin.Data = data;
        var look = root.AddComponent<LookAtConstraint>();
        look.Bone = rig.Find("Head");
        look.Target = target;
        root.AddComponent<AnimationPlayer>().Play(Walk());
    }

    private static AnimationClip Walk()
    {
        if (_walk is not null) return _walk;
        var clip = new AnimationClip("Walk", 1f, loop: true);
        for (int k = 0; k <= 4; k++)
        {
            // The five keys give s = 0, 1, 0, -1, 0; the last pose matches the first, so the loop
            // closes without a jump.
            float t = k * 0.25f, s = MathF.Sin(t * MathF.Tau);
            // At t = 0.25 the left leg is at 30 degrees, the right at -30, the arms opposite to
            // their legs, only the left shin bent (40), and the hips at 1.03.
            clip.Rotate("Left Leg", t, new Vector3(30f * s, 0f, 0f)).Rotate("Right Leg", t, new Vector3(-30f * s, 0f, 0f))
                .Rotate("Left Arm", t, new Vector3(-25f * s, 0f, 0f)).Rotate("Right Arm", t, new Vector3(25f * s, 0f, 0f))
                .Rotate("Left Shin", t, new Vector3(MathF.Max(0f, 40f * s), 0f, 0f)).Rotate("Right Shin", t, new Vector3(MathF.Max(0f, -40f * s), 0f, 0f))
                .Move("Hips", t, new Vector3(0f, 1f + 0.03f * MathF.Abs(s), 0f));
        }
        return _walk = clip;
    }
}
