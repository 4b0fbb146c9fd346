using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>What one kind of figure is made of, built once per run and shared by every copy of it.</summary>
internal sealed class FigureKind
{
    public required string Name { get; init; }
    public required Skeleton Skeleton { get; init; }
    public required SkinnedMeshData Mesh { get; init; }
    public required Material[] Materials { get; init; }
    public required Gait Gait { get; init; }
    public required Func<EnemyBodySounds> Sounds { get; init; }
    /// <summary>Metres from the face to the jumpscare view at the height of the lunge.</summary>
    public float ViewDistance { get; init; } = 0.55f;
    public float ViewFieldOfView { get; init; } = 62f;
    /// <summary>Metres above the head joint, along the neck, that the view looks at: the eyes.</summary>
    public float ViewAim { get; init; } = 0.12f;

    private AnimationClip? _idle, _walk, _jumpscare;

    public AnimationClip Idle => _idle ??= EnemyClips.Idle(Name, Gait, Skeleton);
    public AnimationClip Walk => _walk ??= EnemyClips.Walk(Name, Gait, Skeleton);
    public AnimationClip Jumpscare => _jumpscare ??= EnemyClips.Jumpscare(Name, Gait, Skeleton);

    private EnemyBodySounds? _sounds;
    public EnemyBodySounds SoundSet => _sounds ??= Sounds();

    /// <summary>The top of the figure at rest: the highest vertex.</summary>
    public float Height
    {
        get
        {
            float top = 0f;
            for (int i = 0; i < Mesh.VertexCount; i++) top = MathF.Max(top, Mesh.PositionOf(i).Y);
            return top;
        }
    }
}

/// <summary>Puts a figure together in the scene: root, rig, skinned mesh, clips, look-at, jumpscare view, voice.</summary>
internal static class EnemyFigures
{
    // A figure's mesh is plain data made from its proportions alone, and the slowest part of a scene to build. Unlike
    // the kinds (whose materials belong to one run of the engine) it is kept past the statics' reset, so another
    // engine in the same process, as each test's is, does not build it again.
    private static readonly Dictionary<string, SkinnedMeshData> Meshes = new(StringComparer.Ordinal);

    /// <summary>The mesh of the figure <paramref name="kind"/>, built by <paramref name="build"/> the first time in the process.</summary>
    public static SkinnedMeshData SharedMesh(string kind, Func<SkinnedMeshData> build)
    {
        lock (Meshes)
        {
            if (!Meshes.TryGetValue(kind, out var mesh)) Meshes[kind] = mesh = build();
            return mesh;
        }
    }

    public static EnemyBody Assemble(FigureKind kind, string name, Transform? parent)
    {
        var root = new SceneObject(name, parent);
        var rig = kind.Skeleton.BuildRig(root.Transform);
        var animator = root.AddComponent<Animator>();
        animator.Rig = rig;
        animator.ApplyRootMotion = false;
        var player = root.AddComponent<AnimationPlayer>();
        player.Bind(animator);

        var bodyObject = new SceneObject(EnemyBody.MeshObjectName, root.Transform);
        var renderer = bodyObject.AddComponent<MeshRenderer>();
        var skin = bodyObject.AddComponent<SkinnedMesh>();
        skin.Rig = rig;
        skin.Data = kind.Mesh;
        renderer.SharedMaterials = (Material?[])kind.Materials.Clone();

        var look = root.AddComponent<LookAtConstraint>();
        look.Bone = rig.Find(EnemyBody.HeadBone);
        look.MaxYaw = 75f;
        look.MaxPitch = 35f;
        look.TurnSpeed = 220f;
        look.Enabled = false;

        var view = JumpscareView(kind, root.Transform);

        var voice = root.AddComponent<AudioSource>();
        voice.SpatialBlend = 1f;
        voice.MinDistance = 1.5f;
        voice.MaxDistance = 22f;
        voice.RolloffMode = AudioRolloffMode.Logarithmic;
        voice.PlayOnAwake = false;

        // The fade drives the renderer's own copies of the materials.
        var dissolve = root.AddComponent<ShadowDissolveController>();
        dissolve.targetRenderer = renderer;
        dissolve.RefreshMaterials();

        player.Play(kind.Idle);
        var body = new EnemyBody(root, rig, animator, player, skin, renderer, look, dissolve, view, voice, kind.SoundSet,
            kind.Idle, kind.Walk, kind.Jumpscare, kind.Height);
        return body;
    }

    /// <summary>A camera in front of where the face is at the height of the lunge, looking into it, with a listener; switched off.</summary>
    private static SceneObject JumpscareView(FigureKind kind, Transform root)
    {
        var pose = EnemyClips.Plant(EnemyClips.JumpscarePose(kind.Gait, EnemyClips.JumpscarePeakTime), kind.Skeleton);
        var head = kind.Skeleton.WorldPosition(EnemyBody.HeadBone, pose);
        var neck = kind.Skeleton.WorldPosition(EnemyBody.NeckBone, pose);
        var face = head + Vector3.Normalize(head - neck) * kind.ViewAim;
        var view = new SceneObject(EnemyBody.JumpscareViewName, root);
        view.Transform.LocalPosition = face + new Vector3(0f, 0.02f, kind.ViewDistance);
        view.Transform.LocalRotation = MathUtil.LookRotation(face - view.Transform.LocalPosition, Vector3.UnitY);
        var camera = view.AddComponent<Camera>();
        camera.FieldOfView = kind.ViewFieldOfView;
        camera.NearClip = 0.03f;
        camera.FarClip = 60f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0f, 0f, 0f);
        view.AddComponent<AudioListener>();
        view.SetActive(false);
        return view;
    }
}
