namespace Lantern;

/// <summary>A clip as it plays: its time, speed and weight in the blend. Handed out by <see cref="AnimationPlayer.Play"/>.</summary>
public sealed class ClipState
{
    internal ClipState(AnimationClip clip) { Clip = clip; }

    public AnimationClip Clip { get; }
    /// <summary>The clip's name (the state's name in debug lines).</summary>
    public string Name => Clip.Name;
    /// <summary>Playback rate; 1 plays the clip as authored, 0 holds it.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Seconds played since the clip started (unwrapped; set 0 to restart).</summary>
    public float Time { get; set; }
    /// <summary>Cycles played: <see cref="Time"/> over the clip's length; passes 1 at the end of a clamped clip.</summary>
    public float NormalizedTime => Time / Clip.Length;
    /// <summary>Weight in the blend, 0..1.</summary>
    public float Weight { get; internal set; }
    /// <summary>The weight the state fades toward, and how fast (weight per second).</summary>
    internal float TargetWeight, FadeRate;

    // The clip's curves bound to rig bones (-1: no such bone), made again when the rig changes.
    internal int[] Binding = Array.Empty<int>();
    internal Rig? BoundRig;
    internal int BoundVersion = -1;
}
