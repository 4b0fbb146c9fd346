namespace Lantern;

/// <summary>Oscillator shapes for <see cref="SoundSynth.Tone"/>.</summary>
public enum Waveform
{
    Sine,
    Saw,
    Square,
}
