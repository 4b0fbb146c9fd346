using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lantern.Raylib;

/// <summary>
/// Streams the engine's mix to the sound device: 44100 Hz stereo float. The frame mixes what the device has
/// used since the last frame into a ring, a little ahead; the device's own thread copies from the ring in
/// the stream's callback. The hand-off is two counters, so neither side ever waits for the other or for the
/// sound library's lock. Without a device, or with only the library's null device (which would spin a core
/// for nothing), the game runs silent (the mixer's own clock keeps playback moving) and one warning is logged.
/// </summary>
public static unsafe class AudioOutput
{
    /// <summary>The warning logged when no device opens.</summary>
    public const string NoDeviceWarning = "Audio: no sound device could be opened; the game runs silent.";

    // Frames held ready ahead of the device: enough to ride out a slow frame, short enough not to lag.
    private const int LeadFrames = 3072;
    private const int RingFrames = 8192;   // a power of two
    private const int DeviceBufferFrames = 1024;

    private static AudioSystem? _system;
    private static AudioStream _stream;
    private static bool _open;
    private static readonly float[] Scratch = new float[RingFrames * AudioSystem.OutputChannels];
    private static readonly float* Ring = (float*)NativeMemory.AllocZeroed((nuint)(RingFrames * AudioSystem.OutputChannels * sizeof(float)));
    // Frames written by the frame and read by the device, since the stream started; each written by one side only.
    private static long _written, _read;

    /// <summary>True while the device is open and fed.</summary>
    public static bool IsOpen => _open;

    /// <summary>Frames the device found missing since the stream started (the frame fell behind).</summary>
    public static long Underruns => Volatile.Read(ref _underruns);
    private static long _underruns;

    /// <summary>Opens the device and starts the stream for <paramref name="engine"/>'s mixer.</summary>
    public static void Start(Engine engine)
    {
        if (_open) Stop();
        _system = engine.Service<AudioSystem>();
        // The device's own lines would be more warnings; only ours is wanted. Its info lines name the backend.
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        AudioBackendMessages.Hush();
        RaylibLog.BeginCapture(includeInfo: true);
        try
        {
            Raylib_cs.Raylib.InitAudioDevice();
            string lines = RaylibLog.EndCapture();
            if (!Raylib_cs.Raylib.IsAudioDeviceReady())
            {
                Log.Warning(NoDeviceWarning);
                return;
            }
            if (IsNullBackend(lines))
            {
                Raylib_cs.Raylib.CloseAudioDevice();
                Log.Warning(NoDeviceWarning);
                return;
            }
            Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(DeviceBufferFrames);
            _stream = Raylib_cs.Raylib.LoadAudioStream(AudioSystem.SampleRate, 32, AudioSystem.OutputChannels);
            if (!Raylib_cs.Raylib.IsAudioStreamValid(_stream))
            {
                Raylib_cs.Raylib.CloseAudioDevice();
                Log.Warning(NoDeviceWarning);
                return;
            }
            Volatile.Write(ref _written, 0);
            Volatile.Write(ref _read, 0);
            _open = true;
            _system.HasOutputDevice = true;
            Fill();
            Raylib_cs.Raylib.SetAudioStreamCallback(_stream, &OnDeviceWants);
            Raylib_cs.Raylib.PlayAudioStream(_stream);
        }
        finally
        {
            RaylibLog.EndCapture();
            AudioBackendMessages.Restore();
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    /// <summary>Whether the library's init lines say it fell back to its null backend.</summary>
    internal static bool IsNullBackend(string initLines)
    {
        foreach (var line in initLines.Split('\n'))
            if (line.Contains("Backend", StringComparison.OrdinalIgnoreCase) && line.TrimEnd().EndsWith("Null", StringComparison.OrdinalIgnoreCase))
                return true;
        return false;
    }

    /// <summary>Mixes what the device has used since the last call into the ring; call once per frame after the engine's frame.</summary>
    public static void Update()
    {
        if (_open) Fill();
    }

    /// <summary>Stops the stream and closes the device; the mixer goes back to its silent clock.</summary>
    public static void Stop()
    {
        if (_system is not null) _system.HasOutputDevice = false;
        _system = null;
        if (!_open) return;
        _open = false;
        Raylib_cs.Raylib.StopAudioStream(_stream);
        Raylib_cs.Raylib.UnloadAudioStream(_stream);
        Raylib_cs.Raylib.CloseAudioDevice();
    }

    private static void Fill()
    {
        long read = Volatile.Read(ref _read);
        long written = _written;
        // After a stall the device has read past what was written: start again from where it is.
        if (written < read) written = read;
        int frames = (int)Math.Min(read + LeadFrames - written, RingFrames);
        if (frames <= 0) { Volatile.Write(ref _written, written); return; }
        var span = Scratch.AsSpan(0, frames * AudioSystem.OutputChannels);
        _system!.Mix(span);
        int at = (int)(written & (RingFrames - 1));
        int first = Math.Min(frames, RingFrames - at);
        fixed (float* src = Scratch)
        {
            Buffer.MemoryCopy(src, Ring + at * 2, first * 2 * sizeof(float), first * 2 * sizeof(float));
            if (first < frames)
                Buffer.MemoryCopy(src + first * 2, Ring, (frames - first) * 2 * sizeof(float), (frames - first) * 2 * sizeof(float));
        }
        Volatile.Write(ref _written, written + frames);
    }

    // The device's thread: copies what the frame has mixed, silence for what it has not.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnDeviceWants(void* buffer, uint frameCount)
    {
        var dst = (float*)buffer;
        long read = _read;
        long available = Volatile.Read(ref _written) - read;
        int frames = (int)Math.Clamp(available, 0, frameCount);
        int at = (int)(read & (RingFrames - 1));
        int first = Math.Min(frames, RingFrames - at);
        Buffer.MemoryCopy(Ring + at * 2, dst, first * 2 * sizeof(float), first * 2 * sizeof(float));
        if (first < frames) Buffer.MemoryCopy(Ring, dst + first * 2, (frames - first) * 2 * sizeof(float), (frames - first) * 2 * sizeof(float));
        if (frames < frameCount)
        {
            new Span<float>(dst + frames * 2, (int)(frameCount - frames) * 2).Clear();
            Interlocked.Add(ref _underruns, frameCount - frames);
        }
        // The device's clock keeps going while the frame is behind, so the mix stays in time with it.
        Volatile.Write(ref _read, read + frameCount);
    }
}
