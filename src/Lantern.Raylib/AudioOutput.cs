using Raylib_cs;

namespace Lantern.Raylib;

/// <summary>
/// Streams the engine's mix to the sound device: 44100 Hz stereo float, refilled from the main thread
/// once per frame. Without a device the game runs silent (the mixer's own clock keeps playback moving)
/// and one warning is logged.
/// </summary>
public static unsafe class AudioOutput
{
    /// <summary>The warning logged when no device opens.</summary>
    public const string NoDeviceWarning = "Audio: no sound device could be opened; the game runs silent.";

    private static AudioSystem? _system;
    private static AudioStream _stream;
    private static bool _open;
    private static readonly float[] Buffer = new float[AudioSystem.BufferFrames * AudioSystem.OutputChannels];

    /// <summary>True while the device is open and fed.</summary>
    public static bool IsOpen => _open;

    /// <summary>Opens the device and starts the stream for <paramref name="engine"/>'s mixer.</summary>
    public static void Start(Engine engine)
    {
        if (_open) Stop();
        _system = engine.Service<AudioSystem>();
        // The device's own failure lines would be more warnings; only ours is wanted.
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        AudioBackendMessages.Hush();
        try
        {
            Raylib_cs.Raylib.InitAudioDevice();
            if (!Raylib_cs.Raylib.IsAudioDeviceReady())
            {
                Log.Warning(NoDeviceWarning);
                return;
            }
            Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(AudioSystem.BufferFrames);
            _stream = Raylib_cs.Raylib.LoadAudioStream(AudioSystem.SampleRate, 32, AudioSystem.OutputChannels);
            if (!Raylib_cs.Raylib.IsAudioStreamValid(_stream))
            {
                Raylib_cs.Raylib.CloseAudioDevice();
                Log.Warning(NoDeviceWarning);
                return;
            }
            _open = true;
            _system.HasOutputDevice = true;
            Fill();
            Raylib_cs.Raylib.PlayAudioStream(_stream);
        }
        finally
        {
            AudioBackendMessages.Restore();
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    /// <summary>Tops up the stream with fresh mix; call once per frame after the engine's frame.</summary>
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
        Raylib_cs.Raylib.UnloadAudioStream(_stream);
        Raylib_cs.Raylib.CloseAudioDevice();
    }

    private static void Fill()
    {
        // Each processed half of the stream takes one whole buffer; there are two halves.
        for (int i = 0; i < 2 && Raylib_cs.Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            _system!.Mix(Buffer);
            fixed (float* p = Buffer)
                Raylib_cs.Raylib.UpdateAudioStream(_stream, p, AudioSystem.BufferFrames);
        }
    }
}
