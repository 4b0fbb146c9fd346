using Lantern;

namespace HollowHours.Content;

/// <summary>
/// One enemy's figure as its builder leaves it: the root object (the enemy's own object, where its AI, agent and
/// collider go), the rig with its animator and playback component, the three clips, the skinned mesh and its
/// renderer, the dissolve fade, the head and a look-at on it (switched off), the jumpscare view (a camera with a listener in front
/// of the face, switched off), a 3D audio source and the figure's sounds. The figure stands on the root's origin
/// facing the root's +Z.
/// </summary>
public sealed class EnemyBody
{
    // Bone names every figure has; clips, the look-at and the ducker address them.
    public const string HipsBone = "Hips";
    public const string SpineBone = "Spine";
    public const string ChestBone = "Chest";
    public const string NeckBone = "Neck";
    public const string HeadBone = "Head";
    public const string LeftArmBone = "Left Arm";
    public const string LeftForearmBone = "Left Forearm";
    public const string LeftHandBone = "Left Hand";
    public const string RightArmBone = "Right Arm";
    public const string RightForearmBone = "Right Forearm";
    public const string RightHandBone = "Right Hand";
    public const string LeftLegBone = "Left Leg";
    public const string LeftShinBone = "Left Shin";
    public const string LeftFootBone = "Left Foot";
    public const string RightLegBone = "Right Leg";
    public const string RightShinBone = "Right Shin";
    public const string RightFootBone = "Right Foot";

    /// <summary>Metres per second the walk clip covers at speed 1 (its ground speed): the enemies' movement profiles take it as their base, so the feet stay planted.</summary>
    public const float WalkClipSpeed = 3.5f;

    /// <summary>The name of the blend shape that lowers the head and shoulders (the invader's and the jester's).</summary>
    public const string DuckBlendShapeName = "duck";
    /// <summary>The name of the jumpscare view under the root.</summary>
    public const string JumpscareViewName = "JumpscareView";
    /// <summary>The name of the object under the root that carries the skinned mesh and its renderer.</summary>
    public const string MeshObjectName = "Body";

    internal EnemyBody(SceneObject root, Rig rig, Animator animator, AnimationPlayer player, SkinnedMesh skin, MeshRenderer renderer,
        LookAtConstraint lookAt, ShadowDissolveController dissolve, SceneObject jumpscareCamera, AudioSource audioSource, EnemyBodySounds sounds,
        AnimationClip idle, AnimationClip walk, AnimationClip jumpscare, float height)
    {
        Root = root; Rig = rig; Animator = animator; Player = player; Skin = skin; Renderer = renderer; LookAt = lookAt; Dissolve = dissolve;
        JumpscareCamera = jumpscareCamera; AudioSource = audioSource; Sounds = sounds;
        IdleClip = idle; WalkClip = walk; JumpscareClip = jumpscare; Height = height;
        Head = rig.Find(HeadBone)!;
        DuckBlendShape = skin.Data!.GetBlendShapeIndex(DuckBlendShapeName);
    }

    /// <summary>The enemy's own object: the rig's root and the parent of the mesh and the jumpscare view.</summary>
    public SceneObject Root { get; }
    public Rig Rig { get; }
    /// <summary>The rig binding on the root (no state machine, root motion off).</summary>
    public Animator Animator { get; }
    /// <summary>The playback component on the root, bound to <see cref="Animator"/>; it starts on the idle loop.</summary>
    public AnimationPlayer Player { get; }
    /// <summary>The skinned mesh (on the child "Body"); its <see cref="SkinnedMesh.Data"/> holds the bind pose and blend shapes.</summary>
    public SkinnedMesh Skin { get; }
    /// <summary>The renderer of the skinned mesh, one material per sub-mesh, each with the dissolve shader when it is there.</summary>
    public MeshRenderer Renderer { get; }
    /// <summary>The head bone; its local +Z is where the face looks.</summary>
    public Transform Head { get; }
    /// <summary>A look-at on the head toward the player, switched off; the AI sets its target and switches it on while it sees the player.</summary>
    public LookAtConstraint LookAt { get; }
    /// <summary>The dissolve fade on the root, driving the renderer's material copies; the figure starts whole.</summary>
    public ShadowDissolveController Dissolve { get; }
    /// <summary>The jumpscare view: a camera and an audio listener close in front of the face, switched off.</summary>
    public SceneObject JumpscareCamera { get; }
    /// <summary>A 3D source on the root for the figure's footsteps and voice.</summary>
    public AudioSource AudioSource { get; }
    public EnemyBodySounds Sounds { get; }
    /// <summary>Looping; plays at speed 1 while standing.</summary>
    public AnimationClip IdleClip { get; }
    /// <summary>Looping; one stride cycle, its feet planted at <see cref="WalkClipSpeed"/> when played at speed 1.</summary>
    public AnimationClip WalkClip { get; }
    /// <summary>Clamped, at least 2 s: a lunge at the jumpscare view, arms up.</summary>
    public AnimationClip JumpscareClip { get; }
    /// <summary>Metres from the soles to the top of the figure at rest.</summary>
    public float Height { get; }
    /// <summary>The index of the "duck" blend shape, or -1 when the figure has none.</summary>
    public int DuckBlendShape { get; }
}

/// <summary>
/// A figure's sounds. Every figure has footsteps, a breath (looping) and a jumpscare scream; the rest are null or
/// empty where the figure has no such voice.
/// </summary>
public sealed class EnemyBodySounds
{
    public required IReadOnlyList<AudioClip> Footsteps { get; init; }
    /// <summary>Breathing or a low growl; loops without a seam.</summary>
    public required AudioClip Breath { get; init; }
    public required AudioClip Jumpscare { get; init; }
    /// <summary>The figure coming apart when it dissolves under a stare.</summary>
    public AudioClip Dissolve { get; init; } = EnemySounds.Dissolve;
    /// <summary>A sting when the figure sees the player (the invader's, the friend's spotted cue).</summary>
    public AudioClip? Detected { get; init; }
    /// <summary>The friend's giggle (its warning).</summary>
    public AudioClip? Giggle { get; init; }
    /// <summary>The friend's searching hum; the shadow's whisper.</summary>
    public AudioClip? Whisper { get; init; }
    /// <summary>The jester's cries; each loops without a seam.</summary>
    public IReadOnlyList<AudioClip> Cries { get; init; } = Array.Empty<AudioClip>();
    /// <summary>The jester's laugh.</summary>
    public AudioClip? Laugh { get; init; }
    /// <summary>The jester's fists on a locked door.</summary>
    public IReadOnlyList<AudioClip> Bangs { get; init; } = Array.Empty<AudioClip>();
}
