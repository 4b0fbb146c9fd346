using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Lantern;

namespace HollowHours;

/// <summary>What the enemies do alike with their bodies: setting one down on the walkable grid, turning it to face someone, and putting it away.</summary>
internal static class EnemyPlacement
{
    /// <summary>Metres within which a figure set down off the grid is moved onto it.</summary>
    public const float NavSnapDistance = 5f;

    /// <summary>Warps the agent to <paramref name="position"/> when it is on the grid; otherwise sets the figure there and onto the nearest grid point within reach.</summary>
    public static void PlaceAt(Transform figure, NavigationAgent? agent, Vector3 position)
    {
        if (agent != null && agent.IsOnNavMesh && agent.Warp(position)) return;
        figure.Position = position;
        if (!NavMesh.SampleNearest(position, NavSnapDistance, out var onMesh)) return;
        figure.Position = onMesh;
        if (agent != null && agent.IsActiveAndEnabled) agent.Warp(onMesh);
    }

    /// <summary>Turns the figure toward <paramref name="target"/> on the level, by 5 x <paramref name="dt"/> of the way each frame.</summary>
    public static void TurnToward(Transform figure, Vector3 target, float dt)
    {
        var d = target - figure.Position;
        d.Y = 0f;
        if (d.LengthSquared() < 1e-10f) return;
        var look = MathUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
        figure.Rotation = Quaternion.Slerp(figure.Rotation, look, MathUtil.Clamp01(5f * dt));
    }

    /// <summary>The collider off and the agent stopped (when on the grid) and switched off.</summary>
    public static void Stow(Collider? collider, NavigationAgent? agent)
    {
        if (collider != null) collider.Enabled = false;
        if (agent == null) return;
        if (agent.IsOnNavMesh) agent.IsStopped = true;
        agent.Enabled = false;
    }

    /// <summary>
    /// What putting any enemy away shares: its routines stopped, its clip reset, its forced vignette hidden, its
    /// jumpscare view and head-turn off, its collider and agent stowed. The enemy then lets go of its own sounds and
    /// player, sets itself Hidden and switches its object off.
    /// </summary>
    public static void PutAway(Behaviour enemy, EnemyAnimationController? animation, LowHealthVignetteController? vignette,
        SceneObject? jumpscareView, Behaviour? lookAnimator, Collider? collider, NavigationAgent? agent)
    {
        enemy.StopAllRoutines();
        if (animation != null) animation.ResetAnimationState();
        if (vignette != null) vignette.ForceHide(enemy);
        if (jumpscareView != null) jumpscareView.SetActive(false);
        if (lookAnimator != null) lookAnimator.Enabled = false;
        Stow(collider, agent);
    }

    /// <summary>The debug line of a state change: "State: {from} -> {to}".</summary>
    public static string StateChange<TState>(TState from, TState to) where TState : struct, Enum
        => "State: " + StateNames<TState>.Of(from) + " -> " + StateNames<TState>.Of(to);

    /// <summary>The figure's animation controller (added when missing), configured for movement and a jumpscare; a warning names what is missing.</summary>
    public static EnemyAnimationController Animation(Behaviour enemy, EnemyAnimationController? controller, Animator? animator, string tag)
    {
        if (controller == null) controller = enemy.GetComponent<EnemyAnimationController>();
        if (controller == null) controller = enemy.SceneObject.AddComponent<EnemyAnimationController>();
        if (!controller.Configure(animator, true, true))
            Log.Warning(tag + nameof(EnemyAnimationController) + " on '" + enemy.SceneObject.Name + "' is missing required movement or jumpscare clips.", enemy);
        return controller;
    }
}

/// <summary>An enemy's state names, looked up once: its debug lines and the director's label read them without building text.</summary>
internal static class StateNames<TState> where TState : struct, Enum
{
    private static readonly string[] Names = Enum.GetNames<TState>();

    /// <summary>The value's name; a value outside the enumeration as its number.</summary>
    public static string Of(TState state)
    {
        int i = Unsafe.As<TState, int>(ref state);
        return i >= 0 && i < Names.Length ? Names[i] : i.ToString(CultureInfo.InvariantCulture);
    }
}
