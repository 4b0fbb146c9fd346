namespace Lantern;

/// <summary>Draws the frame of a clip at a time into the frame's pixels.</summary>
public delegate void VideoFrameDrawer(VideoFrame frame);

/// <summary>
/// A procedural video: a length, a frame rate, a function that draws any frame into the target's pixels,
/// and an optional sound track of the same length. Clips are immutable and shared, like audio clips.
/// </summary>
public sealed class VideoClip : Asset
{
    private readonly VideoFrameDrawer _drawer;

    private VideoClip(string name, double length, double frameRate, VideoFrameDrawer drawer, AudioClip? audio)
    {
        Name = name;
        Length = length;
        FrameRate = frameRate;
        _drawer = drawer;
        Audio = audio;
    }

    /// <summary>Seconds of the clip at speed 1.</summary>
    public double Length { get; }
    /// <summary>Frames per second.</summary>
    public double FrameRate { get; }
    /// <summary>Frames in the clip: the last one starts before <see cref="Length"/>.</summary>
    public long FrameCount => Math.Max(1, (long)Math.Ceiling(Length * FrameRate - 1e-9));
    /// <summary>The sound track (track 0), or none for a silent clip.</summary>
    public AudioClip? Audio { get; }
    /// <summary>Sound tracks: 1 with a sound, else 0.</summary>
    public ushort AudioTrackCount => (ushort)(Audio is null ? 0 : 1);

    /// <summary>The frame shown at <paramref name="seconds"/>, 0 .. <see cref="FrameCount"/> - 1.</summary>
    public long FrameAt(double seconds) => Math.Clamp((long)Math.Floor(seconds * FrameRate + 1e-9), 0, FrameCount - 1);

    internal void Draw(VideoFrame frame) => _drawer(frame);

    /// <summary>
    /// Makes a clip. Throws when the length or the frame rate is not a positive number or there is no drawer.
    /// </summary>
    public static VideoClip Create(string name, double lengthSeconds, double frameRate, VideoFrameDrawer drawer, AudioClip? audio = null)
    {
        if (!double.IsFinite(lengthSeconds) || lengthSeconds <= 0) throw new ArgumentOutOfRangeException(nameof(lengthSeconds), lengthSeconds, "A clip lasts a positive time.");
        if (!double.IsFinite(frameRate) || frameRate <= 0) throw new ArgumentOutOfRangeException(nameof(frameRate), frameRate, "A clip has a positive frame rate.");
        ArgumentNullException.ThrowIfNull(drawer);
        return new VideoClip(name ?? "", lengthSeconds, frameRate, drawer, audio);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {FrameRate:0.##} fps)";
}
