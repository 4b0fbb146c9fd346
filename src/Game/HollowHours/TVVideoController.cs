/*
 * Drives a video player that draws into a render texture, which a private material shows on the
 * screen renderer. Awake wires up player, sound, texture and material; Start then plays or shows
 * the static image; OnDestroy unsubscribes and frees what was made here. Next, previous and random
 * choice go through PlayVideoAtIndex, which settles the index and may call Play, where a broken
 * set is refused. SetPlaying keeps the playing flag, the activated object and the cursor in step,
 * while the player's events report start, end and errors.
 */
using System.Runtime.InteropServices;
using Lantern;

namespace HollowHours;

/// <summary>
/// The house television: plays its clips into a render texture shown on its own copy of the screen's
/// material, with the sound on a 3D source; shows a static image when off; refuses to play while broken.
/// The "Interaction" message toggles play and pause; <see cref="TVButton"/>s do the rest.
/// </summary>
public sealed class TVVideoController : Behaviour, IRepairableTelevision
{
    public const string RuntimeRenderTexturePrefix = "TV_RenderTexture_";
    /// <summary>
    /// The fallback size serves when neither a size nor a texture is given; MinimumSize is the
    /// floor for each side, so a width of 4 becomes 16.
    /// </summary>
    private const int FallbackWidth = 1280, FallbackHeight = 720, MinimumSize = 16;

    public VideoClip?[]? videoClips;
    public int currentVideoIndex;

    public RenderTexture? renderTexture;
    public Renderer? screenRenderer;
    /// <summary>On while playing, off otherwise (the set's flickering light).</summary>
    public SceneObject? objectToActivate;

    public bool playOnAwake;
    public bool loop = true;
    public float playbackSpeed = 1f;
    public InteractableCursorInfo? cursorInfo;

    public bool enableAudio = true;
    public AudioSource? audioSource;
    /// <summary>0..1.</summary>
    public float volume = 1f;
    public bool skipOnDrop = true;

    /// <summary>Pixels of the texture made here; 0 or below takes the assigned texture's size, else 1280 x 720.</summary>
    public int textureWidth = FallbackWidth, textureHeight = FallbackHeight;
    public bool showStaticWhenOff;
    public Texture? staticTexture;

    [NonSerialized] public VideoPlayer? videoPlayer;
    /// <summary>
    /// This set's own copy, so changing its picture leaves other renderers with the shared material
    /// alone. Null without a screen renderer, and destroyed in OnDestroy.
    /// </summary>
    [NonSerialized] public Material? screenMaterial;
    /// <summary>
    /// What this class last asked for, set as soon as Play is called. The IsPlaying property also
    /// asks the player, so the two can differ while the player has not yet started.
    /// </summary>
    [NonSerialized] public bool isPlaying;
    /// <summary>
    /// True only for a texture made in SetUpRenderTexture; OnDestroy frees the texture only then,
    /// as an assigned one belongs to whoever assigned it.
    /// </summary>
    [NonSerialized] public bool ownsRenderTexture;
    [NonSerialized] private bool isBroken;
    [NonSerialized] private bool _subscribed;

    public event Action? OnVideoStarted;
    public event Action? OnVideoEnded;
    public event Action? OnVideoPaused;
    public event Action<bool>? OnBrokenStateChanged;

    // ---- reading ----

    public bool IsPlaying => isPlaying && videoPlayer != null && videoPlayer.IsPlaying;
    public bool IsPaused => videoPlayer != null && videoPlayer.IsPaused;
    public bool IsBroken => isBroken;
    public int VideoCount => videoClips?.Length ?? 0;
    public int CurrentVideoIndex => currentVideoIndex;
    /// <summary>
    /// Null for an empty list, an index out of range or an empty slot, so callers test this one
    /// value instead of all three cases.
    /// </summary>
    public VideoClip? CurrentVideoClip =>
        videoClips is { Length: > 0 } clips && currentVideoIndex >= 0 && currentVideoIndex < clips.Length ? clips[currentVideoIndex] : null;
    /// <summary>Seconds into the clip.</summary>
    public double CurrentTime => videoPlayer != null ? videoPlayer.Time : 0;
    /// <summary>The clip's length in seconds; 0 without one.</summary>
    public double Duration => videoPlayer != null && videoPlayer.Clip is not null ? videoPlayer.Clip.Length : 0;
    /// <summary>Time over length, 0..1; 0 without a clip.</summary>
    public float Progress => Duration > 0 ? (float)(CurrentTime / Duration) : 0f;

    // ---- set-up ----

    protected override void Awake()
    {
        // A scene index past the list would leave the set without a clip until the first remote press.
        if (videoClips is { Length: > 0 }) currentVideoIndex = Math.Clamp(currentVideoIndex, 0, videoClips.Length - 1);

        videoPlayer = GetComponent<VideoPlayer>() ?? SceneObject.AddComponent<VideoPlayer>();
        videoPlayer.Source = VideoSource.VideoClip;
        // Automatic start is left to Start, which goes through Play and so keeps the flag, the
        // light and the screen in step.
        videoPlayer.PlayOnAwake = false;
        videoPlayer.WaitForFirstFrame = true;
        videoPlayer.Clip = CurrentVideoClip;
        videoPlayer.IsLooping = loop;
        videoPlayer.PlaybackSpeed = playbackSpeed;
        videoPlayer.SkipOnDrop = skipOnDrop;
        videoPlayer.RenderMode = VideoRenderMode.RenderTexture;

        if (enableAudio)
        {
            if (audioSource == null) audioSource = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
            audioSource.PlayOnAwake = false;
            videoPlayer.AudioOutputMode = VideoAudioOutputMode.AudioSource;
            videoPlayer.SetTargetAudioSource(0, audioSource);
            audioSource.Volume = volume;
            audioSource.SpatialBlend = 1f;
        }
        else videoPlayer.AudioOutputMode = VideoAudioOutputMode.None;

        videoPlayer.LoopPointReached += OnLoopPointReached;
        videoPlayer.PlaybackStarted += OnStarted;
        videoPlayer.ErrorReceived += OnError;
        _subscribed = true;

        // Has to come before the next line and before ApplyTexture below, since both hand on the
        // texture it sets.
        SetUpRenderTexture();
        videoPlayer.TargetTexture = renderTexture;

        if (screenRenderer == null)
        {
            Log.Warning("TVVideoController: No screen renderer assigned!", this);
            // Leaves screenMaterial null, which ApplyTexture and ShowStaticIfOff accept by doing
            // nothing; the player and its sound are already set up.
            return;
        }
        var shared = screenRenderer.SharedMaterial;
        // Without a shared material to copy, a plain white unlit one carries the picture.
        screenMaterial = shared is not null ? new Material(shared) : Material.Unlit(Color.White);
        screenMaterial.Name = (shared?.Name ?? "Screen") + " (Instance)";
        ApplyTexture(renderTexture);
        screenRenderer.SharedMaterial = screenMaterial;
    }

    protected override void Start()
    {
        if (objectToActivate != null) objectToActivate.SetActive(false);
        // An empty current slot counts as off, so the static image shows instead of Play logging a
        // warning.
        if (playOnAwake && CurrentVideoClip is not null) Play();
        else ShowStaticIfOff();
    }

    protected override void OnDestroy()
    {
        if (_subscribed && videoPlayer != null)
        {
            videoPlayer.LoopPointReached -= OnLoopPointReached;
            videoPlayer.PlaybackStarted -= OnStarted;
            videoPlayer.ErrorReceived -= OnError;
        }
        _subscribed = false;
        if (ownsRenderTexture && renderTexture is not null)
        {
            renderTexture.Release();
            EngineObject.Destroy(renderTexture);
            renderTexture = null;
            ownsRenderTexture = false;
        }
        if (screenMaterial is not null) EngineObject.Destroy(screenMaterial);
        screenMaterial = null;
    }

    private void SetUpRenderTexture()
    {
        var device = GraphicsDevice.Current;
        // Each side is settled separately: width 0 with an assigned texture 1024 wide gives 1024,
        // and with none 1280, whatever the height is.
        int width = textureWidth > 0 ? textureWidth : renderTexture?.Width ?? FallbackWidth;
        int height = textureHeight > 0 ? textureHeight : renderTexture?.Height ?? FallbackHeight;
        width = Math.Max(MinimumSize, width);
        height = Math.Max(MinimumSize, height);

        // Only an assigned texture is replaced; the field then points to the new one, and the
        // assigned texture itself is not destroyed.
        bool replace = renderTexture is not null && !ownsRenderTexture && device.IsAndroid;
        if (replace)
            Log.Warning("TVVideoController: Replacing the assigned RenderTexture with a runtime-compatible texture on Android. This avoids device-specific black screen issues caused by serialized RenderTexture assets.", this);
        if (replace || renderTexture is null)
        {
            var format = ChooseFormat(device);
            var made = MakeTexture(width, height, format);
            if (!made.Create())
            {
                Log.Warning("TVVideoController: Failed to create RenderTexture with format " + format + ". Retrying with Default.");
                // The failed texture is released and destroyed before the retry, as nothing would
                // refer to it afterwards.
                made.Release();
                EngineObject.Destroy(made);
                made = MakeTexture(width, height, RenderTextureFormat.Default);
                made.Create();
            }
            renderTexture = made;
            ownsRenderTexture = true;
            // Gives the screen a defined black picture until the first video frame is drawn.
            ClearToBlack(made);
        }
        else if (!renderTexture.IsCreated)
        {
            renderTexture.Create();
            ClearToBlack(renderTexture);
        }
    }

    /// <summary>
    /// ARGB32 is used only off Android, when the device supports it and its name does not contain
    /// "mali"; the name is lower-cased first, so capitals do not matter.
    /// </summary>
    private static RenderTextureFormat ChooseFormat(GraphicsDevice device)
    {
        if (device.IsAndroid) return RenderTextureFormat.Default;
        if (!device.SupportsRenderTextureFormat(RenderTextureFormat.ARGB32)) return RenderTextureFormat.Default;
        return device.Name.ToLowerInvariant().Contains("mali") ? RenderTextureFormat.Default : RenderTextureFormat.ARGB32;
    }

    private RenderTexture MakeTexture(int width, int height, RenderTextureFormat format) => new(width, height, 0, format)
    {
        Name = RuntimeRenderTexturePrefix + SceneObject.Name,
        AntiAliasing = 1,
        FilterMode = FilterMode.Bilinear,
        WrapMode = TextureWrapMode.Clamp,
    };

    private static void ClearToBlack(RenderTexture texture)
    {
        // Fills the buffer four bytes at a time: on a little-endian machine the value is stored as
        // 00 00 00 FF, black with full alpha when alpha is the last byte.
        MemoryMarshal.Cast<byte, uint>(texture.GetPixelBuffer()).Fill(0xFF000000u);
        texture.ApplyPixels();
    }

    // Makes sure the texture exists and is the player's target before playing.
    private void EnsureRenderTexture()
    {
        // A destroyed texture can still be referenced, so the field is cleared to send
        // SetUpRenderTexture down its creating branch. The old size is lost with it: a
        // textureWidth of 0 now gives 1280.
        if (renderTexture is null || renderTexture.IsDestroyed) { renderTexture = null; ownsRenderTexture = false; SetUpRenderTexture(); }
        else if (!renderTexture.IsCreated) { renderTexture.Create(); ClearToBlack(renderTexture); }
        if (videoPlayer != null && !ReferenceEquals(videoPlayer.TargetTexture, renderTexture)) videoPlayer.TargetTexture = renderTexture;
    }

    // ---- the screen ----

    private void ApplyTexture(Texture? texture)
    {
        var m = screenMaterial;
        if (m is null) return;
        m.MainTexture = texture;
        // Shaders name their main picture differently, so both names are tried, each only if the
        // material has it.
        if (m.HasProperty("_BaseMap")) m.SetTexture("_BaseMap", texture);
        if (m.HasProperty("_MainTex")) m.SetTexture("_MainTex", texture);
    }

    private void ShowStaticIfOff()
    {
        // Does not check that the set is off; callers stop playback first or know that nothing
        // plays.
        if (showStaticWhenOff && staticTexture is not null && screenMaterial is not null) ApplyTexture(staticTexture);
    }

    // Every change of isPlaying goes through here, so the crosshair never shows a stale state.
    private void SetPlaying(bool playing)
    {
        isPlaying = playing;
        if (objectToActivate != null) objectToActivate.SetActive(playing);
        if (cursorInfo != null && cursorInfo.UseStateCursors) cursorInfo.isActive = playing;
    }

    // ---- playback ----

    public void Play()
    {
        if (isBroken)
        {
            Log.Info("TVVideoController: TV is broken and cannot play.");
            return;
        }
        var clip = CurrentVideoClip;
        if (clip is null)
        {
            Log.Warning("TVVideoController: No video clip assigned or invalid index!");
            return;
        }
        // Must precede playback, so that the player has a live target to draw into.
        EnsureRenderTexture();
        videoPlayer!.Clip = clip;
        videoPlayer.Play();
        SetPlaying(true);
        // Brings the video back over the static image that Stop or Start may have put on the
        // screen.
        ApplyTexture(renderTexture);
    }

    public void Pause()
    {
        // Unlike Stop, leaves the texture on the screen, so the last frame stays visible.
        if (videoPlayer != null) videoPlayer.Pause();
        SetPlaying(false);
        OnVideoPaused?.Invoke();
    }

    public void Stop()
    {
        // Raises no event of this class; listeners to OnVideoPaused and OnVideoEnded hear nothing
        // of a stop.
        if (videoPlayer != null) videoPlayer.Stop();
        SetPlaying(false);
        ShowStaticIfOff();
    }

    public void TogglePlayPause()
    {
        if (isPlaying) Pause();
        else Play();
    }

    public void PlayVideoAtIndex(int index, bool autoPlay)
    {
        if (videoClips is not { Length: > 0 })
        {
            Log.Warning("TVVideoController: No video clips assigned!");
            return;
        }
        // With three clips, 7 becomes 2 and -1 becomes 0.
        currentVideoIndex = Math.Clamp(index, 0, videoClips.Length - 1);
        // Done even without autoPlay, so the chosen clip is ready in the player for a later Play.
        if (videoPlayer != null) videoPlayer.Clip = CurrentVideoClip;
        if (autoPlay && CurrentVideoClip is not null) Play();
    }

    public void PlayNextVideo(bool autoPlay)
    {
        if (videoClips is not { Length: > 0 } clips) return;
        // Wraps at the end: with three clips, index 2 gives 3 % 3 = 0.
        PlayVideoAtIndex((currentVideoIndex + 1) % clips.Length, autoPlay);
    }

    public void PlayPreviousVideo(bool autoPlay)
    {
        if (videoClips is not { Length: > 0 } clips) return;
        // Adding the length keeps the left side from going negative, as % keeps the sign in C#:
        // from index 0 of three, (3 + 0 - 1) % 3 = 2.
        PlayVideoAtIndex((clips.Length + currentVideoIndex - 1) % clips.Length, autoPlay);
    }

    public void PlayRandomVideo(bool autoPlay)
    {
        if (videoClips is not { Length: > 0 } clips) return;
        int index = 0;
        if (clips.Length > 1)
        {
            var random = Application.Random;
            // Draws again until the clip differs from the current one. The length check above is
            // essential: with a single clip at index 0 this loop would never end.
            do index = random.Next(clips.Length); while (index == currentVideoIndex);
        }
        PlayVideoAtIndex(index, autoPlay);
    }

    /// <summary>Puts <paramref name="clip"/> in the current slot (an out-of-range index is clamped first).</summary>
    public void SetVideoClip(VideoClip? clip, bool autoPlay)
    {
        if (videoClips is { Length: > 0 })
        {
            currentVideoIndex = Math.Clamp(currentVideoIndex, 0, videoClips.Length - 1);
            // Writes into the assigned array itself, so whoever shares that array sees the change.
            // A null clip empties the slot, and Play then only warns.
            videoClips[currentVideoIndex] = clip;
        }
        else
        {
            videoClips = new[] { clip };
            currentVideoIndex = 0;
        }
        if (videoPlayer != null) videoPlayer.Clip = clip;
        if (autoPlay) Play();
    }

    public void SeekTo(float seconds)
    {
        if (videoPlayer != null) videoPlayer.Time = seconds;
    }

    public void SeekToNormalized(float fraction)
    {
        // For a clip of 90 seconds, 0.5 seeks to second 45; without a clip there is no length to
        // scale by.
        if (videoPlayer != null && videoPlayer.Clip is not null) videoPlayer.Time = videoPlayer.Clip.Length * fraction;
    }

    public void SetVolume(float value)
    {
        // The clamped value is kept even without an audio source, and Awake applies it when it
        // sets one up.
        volume = MathUtil.Clamp01(value);
        if (audioSource != null) audioSource.Volume = volume;
    }

    public void SetMute(bool mute)
    {
        // Leaves the volume field as it is, so unmuting needs no stored level.
        if (audioSource != null) audioSource.Mute = mute;
    }

    // ---- broken ----

    public void SetBroken(bool broken)
    {
        // Setting the same state again does nothing, so OnBrokenStateChanged reports only real
        // changes.
        if (broken == isBroken) return;
        // Set before the stop and the event, so a listener that calls Play on a set just broken is
        // refused. Repairing does not resume playback; that takes a new Play.
        isBroken = broken;
        if (broken)
        {
            // A paused set is stopped too, so its frozen picture gives way to the static.
            if (isPlaying || IsPaused) Stop();
            // Covers a set that was already off, for which Stop is not called.
            ShowStaticIfOff();
        }
        OnBrokenStateChanged?.Invoke(isBroken);
    }

    /// <summary>The "Interaction" message: play or pause.</summary>
    public void Interaction()
    {
        TogglePlayPause();
        // Needed when Play refuses, for a broken set or a missing clip: SetPlaying is not reached
        // then, and the cursor is matched to the flag here.
        if (cursorInfo != null && cursorInfo.UseStateCursors) cursorInfo.isActive = isPlaying;
    }

    // ---- the player's notifications ----

    private void OnLoopPointReached(VideoPlayer _)
    {
        // A looping clip goes on from its start, so its loop point is no end.
        if (loop) return;
        SetPlaying(false);
        OnVideoEnded?.Invoke();
        ShowStaticIfOff();
    }

    private void OnStarted(VideoPlayer _) => OnVideoStarted?.Invoke();

    private void OnError(VideoPlayer _, string message) =>
        Log.Warning("TVVideoController: VideoPlayer error on '" + SceneObject.Name + "': " + message, this);
}
