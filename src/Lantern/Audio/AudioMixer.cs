namespace Lantern;

/// <summary>
/// The engine's mixer buses: "Master" and below it "Music", "SFX", "Ambience" and "UI".
/// A source without an output group plays through "Master".
/// </summary>
public sealed class AudioMixer
{
    private readonly List<AudioMixerGroup> _groups = new();

    public const string MasterName = "Master";
    public const string MusicName = "Music";
    public const string SfxName = "SFX";
    public const string AmbienceName = "Ambience";
    public const string UiName = "UI";

    internal AudioMixer()
    {
        Master = new AudioMixerGroup(MasterName, null);
        _groups.Add(Master);
        Music = CreateGroup(MusicName);
        SFX = CreateGroup(SfxName);
        Ambience = CreateGroup(AmbienceName);
        UI = CreateGroup(UiName);
    }

    /// <summary>The mixer of the running engine.</summary>
    public static AudioMixer Main => Engine.Require().Service<AudioSystem>().Mixer;

    public AudioMixerGroup Master { get; }
    public AudioMixerGroup Music { get; }
    public AudioMixerGroup SFX { get; }
    public AudioMixerGroup Ambience { get; }
    public AudioMixerGroup UI { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>Adds a bus feeding <paramref name="parent"/> ("Master" when none is given).</summary>
    public AudioMixerGroup CreateGroup(string name, AudioMixerGroup? parent = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (Find(name) is not null) throw new ArgumentException($"Mixer group '{name}' already exists.", nameof(name));
        var group = new AudioMixerGroup(name, parent ?? Master);
        _groups.Add(group);
        return group;
    }

    /// <summary>The bus of that name (ordinal), or none.</summary>
    public AudioMixerGroup? Find(string name)
    {
        foreach (var g in _groups) if (string.Equals(g.Name, name, StringComparison.Ordinal)) return g;
        return null;
    }
}
