namespace Lantern;

/// <summary>
/// The ears of the mix, usually on the active camera. With several enabled, the one enabled first is heard;
/// with none, spatial sounds are heard from where the last listener was.
/// </summary>
public sealed class AudioListener : Behaviour
{
    [NonSerialized] private AudioSystem? _system;

    private static AudioSystem System => Engine.Require().Service<AudioSystem>();

    /// <summary>Silences every source that does not ignore the listener pause, each keeping its place (advertisements).</summary>
    public static bool Pause { get => System.ListenerPaused; set => System.ListenerPaused = value; }

    /// <summary>Gain of the whole mix, 0..1.</summary>
    public static float Volume { get => System.ListenerVolume; set => System.ListenerVolume = value; }

    protected override void OnEnable()
    {
        _system = System;
        _system.AddListener(this);
    }

    protected override void OnDisable() => _system?.RemoveListener(this);
}
