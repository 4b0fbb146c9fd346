using System.Numerics;
using Lantern;

namespace HollowHours;

/// <summary>
/// Plays a camera path (a camera-path file) on its own transform. The pose is local: the object's parent is
/// the path's frame of reference, the world when it has none.
/// </summary>
public class CameraAnimationImporter : Behaviour
{
    public const string EmptyDataError = "Animation data is empty or invalid.";
    public const string ParseErrorPrefix = "Failed to parse JSON: ";

    /// <summary>The camera-path file.</summary>
    public TextAsset? animationFile;
    /// <summary>Play on the first frame.</summary>
    public bool playOnStart = true;
    /// <summary>Wrap at the end instead of stopping.</summary>
    public bool loop;
    /// <summary>Playback speed; a path with a speed of 0 or less does not play.</summary>
    public float speedMultiplier = 1f;
    /// <summary>For tools that draw the path; the game does not draw it.</summary>
    public bool showDebugPath = true;
    public Color pathColor = new(0f, 1f, 1f, 1f);
    public int pathSampleCount;

    [NonSerialized] private CameraAnimationData? animData;
    [NonSerialized] private float currentTime;
    [NonSerialized] private bool isPlaying;
    [NonSerialized] private float duration;
    // The blend rides one pass of the path whatever `loop` says, so it always gets to hand the camera back.
    [NonSerialized] private bool playOnce;

    public bool IsPlaying => isPlaying;

    /// <summary>Seconds one pass takes at the current speed: the file's duration over a positive multiplier.</summary>
    public float Duration => speedMultiplier > 0f ? duration / speedMultiplier : duration;

    /// <summary>Seconds into the path, on the file's own clock.</summary>
    public float CurrentTime => currentTime;

    /// <summary>The file as last read successfully, or null.</summary>
    public CameraAnimationData? AnimationData => animData;

    protected override void Start()
    {
        LoadAnimation();
        if (playOnStart && !Application.IsQuitting) Play();
    }

    /// <summary>Reads <see cref="animationFile"/>; a bad file logs why and leaves the data read before in place.</summary>
    public void LoadAnimation()
    {
        if (animationFile is null) return;
        if (!CameraAnimationData.TryParse(animationFile.Text, out var data, out var error))
        {
            Log.Error(ParseErrorPrefix + error, this);
            return;
        }
        animData = data;
        duration = data!.Duration;
    }

    /// <summary>Parses the file again without touching the playing data, for callers that want its end frames.</summary>
    public bool TryReadFile(out CameraAnimationData? data, out string error)
    {
        data = null;
        if (animationFile is null) { error = "no animation file."; return false; }
        return CameraAnimationData.TryParse(animationFile.Text, out data, out error);
    }

    /// <summary>Starts the path from its beginning; the pose changes from the next frame on.</summary>
    public void Play() => Begin(once: false);

    /// <summary>Plays the path through once, ignoring <see cref="loop"/>.</summary>
    public void PlayOnce() => Begin(once: true);

    private void Begin(bool once)
    {
        if (animData is null) LoadAnimation();
        if (!IsPlayable)
        {
            Log.Error(EmptyDataError, this);
            isPlaying = false;
            return;
        }
        currentTime = 0f;
        playOnce = once;
        isPlaying = true;
    }

    // No frames, no length or no forward speed: there is nothing to play, and playing it would never end.
    private bool IsPlayable => animData is { frames.Count: > 0 } && duration > 0f && speedMultiplier > 0f && float.IsFinite(speedMultiplier);

    public void Stop() => isPlaying = false;

    protected override void Update()
    {
        if (!isPlaying || animData is null) return;
        if (!IsPlayable) { isPlaying = false; return; }
        currentTime += Time.DeltaTime * speedMultiplier;
        if (currentTime > duration)
        {
            if (loop && !playOnce) currentTime %= duration;
            else
            {
                currentTime = duration;
                isPlaying = false;
            }
        }
        ApplyTime(currentTime);
    }

    /// <summary>Puts the object at the path's pose for <paramref name="t"/> seconds.</summary>
    public void ApplyTime(float t)
    {
        if (animData is null || animData.frames.Count == 0) return;
        Sample(animData.frames, t, duration, out var position, out var rotation);
        Transform.SetLocalPositionAndRotation(position, rotation);
    }

    /// <summary>
    /// The pose at <paramref name="t"/>: between the first pair of frames whose times hold it; before the
    /// path frame 0, at or after <paramref name="length"/> the last frame. Equal neighbouring times make a cut.
    /// </summary>
    public static void Sample(List<CameraFrame> frames, float t, float length, out Vector3 position, out Quaternion rotation)
    {
        int n = frames.Count;
        for (int i = 0; i + 1 < n; i++)
        {
            var a = frames[i];
            var b = frames[i + 1];
            if (a.time <= t && t < b.time)
            {
                float span = b.time - a.time;
                float k = span > 0f ? (t - a.time) / span : 0f;
                position = Vector3.Lerp(a.Position, b.Position, Math.Clamp(k, 0f, 1f));
                rotation = Quaternion.Slerp(a.Rotation, b.Rotation, k);
                return;
            }
        }
        var end = t >= length ? frames[n - 1] : frames[0];
        position = end.Position;
        rotation = end.Rotation;
    }
}
