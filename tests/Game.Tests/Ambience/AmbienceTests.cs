/*
 * Checks how the ambience manager and its zone choose, fade and swap looping sounds. Each test
 * makes its own fixture, which builds the scene, loads it and runs one frame, then calls the
 * manager or zone directly and steps time in tenths of a second. Most waits run slightly past a
 * fade's length, so that the state is settled when it is asserted. The last test leaves the
 * sources aside and measures the mixed output itself.
 */
using Lantern;

namespace HollowHours.Tests;

/// <summary>An ambience manager with three house loops, a nightmare loop and a death loop, on 0.1 s frames.</summary>
internal sealed class AmbienceFixture : IDisposable
{
    public readonly TestHost T;
    /// <summary>
    /// Set by the scene callback, so this and the zone are usable only once the constructor has
    /// loaded the scene.
    /// </summary>
    public AmbienceManager M = null!;
    public AmbientZone Zone = null!;
    public readonly AudioClip[] House = { Clip("House 0"), Clip("House 1"), Clip("House 2") };
    public readonly AudioClip Nightmare = Clip("Nightmare", 220f);
    public readonly AudioClip Death = Clip("Death", 60f);
    public AudioSystem Audio => T.Host.Engine.Service<AudioSystem>();
    public readonly AudioClip Drip = Clip("Drip", 2000f);
    public readonly List<string> Events = new();

    public AmbienceFixture(bool gameLoops = false)
    {
        // The swap must come before the scene is built, because the callback hands these fields to
        // the manager.
        if (gameLoops)
        {
            House = [HollowHours.Content.AmbienceSounds.HouseWind, HollowHours.Content.AmbienceSounds.HouseRain, HollowHours.Content.AmbienceSounds.HouseCreaks];
            Nightmare = HollowHours.Content.AmbienceSounds.NightmareDrone;
            Death = HollowHours.Content.AmbienceSounds.DeathPad;
        }
        T = TestHost.WithFixture(_ =>
        {
            var obj = new SceneObject("Ambience");
            // Kept off while it is filled in, so the manager wakes with its clips and listeners
            // already in place.
            obj.SetActive(false);
            M = obj.AddComponent<AmbienceManager>();
            M.houseAmbients = House;
            M.nightmareAmbients = [Nightmare];
            M.deathScreenAudios = [Death];
            // The five listeners write to one list, so a test can check the order of the events as
            // well as their number.
            M.onCollapseStarted.AddListener(() => Events.Add("CollapseStarted"));
            M.onDeathAudioStarted.AddListener(() => Events.Add("DeathAudioStarted"));
            M.onDeathAudioEnded.AddListener(() => Events.Add("DeathAudioEnded"));
            M.onRestartStarted.AddListener(() => Events.Add("RestartStarted"));
            M.onRestartComplete.AddListener(() => Events.Add("RestartComplete"));
            obj.SetActive(true);
            var zoneObj = new SceneObject("Zone");
            // No entry or exit trigger is given to the zone; the test of its log messages depends
            // on that, and the others call TriggerEntered themselves.
            zoneObj.SetActive(false);
            Zone = zoneObj.AddComponent<AmbientZone>();
            Zone.ambientClip = Drip;
            zoneObj.SetActive(true);
        }, 0.1f);
        T.Load();
        T.Step();   // the first frame starts the house loop in slot 0 over 2 s
    }

    // A tone, so two loops can be told apart in the mix.
    public static AudioClip Clip(string name, float hz = 440f)
    {
        // One second of mono sound. A whole number of hertz fits whole waves into it, so the tone
        // loops without a click.
        var s = new float[44100];
        for (int i = 0; i < s.Length; i++) s[i] = 0.5f * MathF.Sin(2 * MathF.PI * hz * i / 44100f);
        return AudioClip.Create(name, s, 1, 44100);
    }

    /// <summary>
    /// Rounding keeps a quotient a hair under a whole number from losing a frame: 1.6 s is 16
    /// steps.
    /// </summary>
    public void Seconds(float s) => T.Step((int)MathF.Round(s / 0.1f));

    public void Dispose() => T.Dispose();
}

public sealed class AmbienceTests
{
    [Theory]
    [InlineData(AmbienceManager.LocationType.House, 7, "House 2")]
    [InlineData(AmbienceManager.LocationType.House, -3, "House 0")]
    [InlineData(AmbienceManager.LocationType.House, 1, "House 1")]
    [InlineData(AmbienceManager.LocationType.Nightmare, 4, "Nightmare")]
    [InlineData((AmbienceManager.LocationType)9, 0, null)]
    public void Slots_clamp_to_the_location_list(AmbienceManager.LocationType location, int slot, string? expected)
    {
        using var f = new AmbienceFixture();
        // With three house clips, slot 7 becomes 2 and -3 becomes 0; the nightmare has one clip,
        // so slot 4 becomes 0. A location outside the enum gives no clip at all.
        var clip = f.M.GetLocationClip(location, slot);
        Assert.Equal(expected, clip?.Name);
    }

    [Fact]
    public void The_nightmare_crossfades_in_over_two_seconds_on_a_smoothstep_and_the_sources_swap()
    {
        using var f = new AmbienceFixture();
        // Outlasts the 2 s fade-in of the first loop, so the test starts from a steady volume of
        // 1.
        f.Seconds(2.5f);
        var house = f.M.ActiveSource!;
        Assert.Same(f.House[0], f.M.CurrentAmbient);
        Assert.Equal(1f, house.Volume, 3);

        f.M.OnPhaseChanged(NightSystem.GamePhase.Nightmare);   // this frame's 0.1 s is the first step
        // The manager works with two sources; the incoming one is whichever is not playing the
        // house loop.
        var incoming = ReferenceEquals(house, f.M.SourceA) ? f.M.SourceB! : f.M.SourceA!;
        f.Seconds(0.4f);   // 0.5 s of 2: t = 0.25
        // Smoothstep at a quarter of the way: 0.0625 x 2.5 = 0.15625, which leaves the house at
        // 0.84375. The old clip still counts as current, since the swap waits for the end of the
        // fade.
        float p = 0.25f * 0.25f * (3 - 2 * 0.25f);
        Assert.Equal(p, incoming.Volume, 3);
        Assert.Equal(1f - p, house.Volume, 3);
        Assert.Same(f.House[0], f.M.CurrentAmbient);

        // Brings the total to 2.1 s, one frame past the end of the crossfade.
        f.Seconds(1.6f);
        Assert.Same(f.Nightmare, f.M.CurrentAmbient);
        Assert.Same(incoming, f.M.ActiveSource);
        Assert.False(house.IsPlaying);
        Assert.Equal(1f, incoming.Volume, 3);
    }

    [Fact]
    public void A_transition_to_the_playing_clip_only_fades_its_volume()
    {
        using var f = new AmbienceFixture();
        f.Seconds(2.5f);
        var source = f.M.ActiveSource!;
        float before = source.Time;
        // The clip asked for is already playing, so the same source must stay active and end at
        // half volume, with no second source taking over.
        f.M.TransitionToAmbient(f.House[0], 1f, 0.5f);
        f.Seconds(1.1f);
        Assert.Same(source, f.M.ActiveSource);
        Assert.True(source.IsPlaying);
        Assert.NotEqual(0f, before);
        Assert.Equal(0.5f, source.Volume, 3);
    }

    [Fact]
    public void A_changed_master_volume_applies_on_the_next_frame()
    {
        using var f = new AmbienceFixture();
        f.Seconds(2.5f);
        f.M.MasterVolume = 0.5f;
        f.T.Step();
        Assert.Equal(0.5f, f.M.ActiveSource!.Volume, 3);
        // The property clamps what it is given: 3 reads back as 1.
        f.M.MasterVolume = 3f;
        Assert.Equal(1f, f.M.MasterVolume);
    }

    [Fact]
    public void A_collapse_fades_the_ambience_out_and_the_death_pad_in_and_stands_still_while_time_is_held()
    {
        using var f = new AmbienceFixture();
        f.Seconds(2.5f);
        var house = f.M.ActiveSource!;
        var hold = new object();
        f.T.Time.Holds.Hold(hold);   // the death screen's time scale of 0
        f.T.Step();
        f.M.OnPlayerCollapse(0);
        // Longer than it takes the house to fade once time runs, so an unchanged volume shows that
        // the hold stopped the fade. The death state itself is entered at once, without waiting
        // for time.
        f.Seconds(3f);
        Assert.True(f.M.IsInDeathState);
        Assert.Equal(1f, house.Volume, 3);   // time is held: nothing moved
        Assert.False(f.M.DeathSource!.IsPlaying);

        f.T.Time.Holds.Release(hold);
        // Enough for the house loop to fade out and stop and for the death pad to start; the pad
        // needs the next 2.1 s to reach full volume.
        f.Seconds(1.6f);
        Assert.False(house.IsPlaying);
        Assert.Null(f.M.CurrentAmbient);
        Assert.True(f.M.DeathSource.IsPlaying);
        f.Seconds(2.1f);
        Assert.Equal(1f, f.M.DeathSource.Volume, 3);
        Assert.Equal(["CollapseStarted", "DeathAudioStarted"], f.Events);

        // A second collapse must raise no event, so the count stays at two.
        f.M.OnPlayerCollapse(0);   // already in the death state
        Assert.Equal(2, f.Events.Count);
    }

    [Fact]
    public void A_restart_fades_the_death_pad_out_and_brings_back_what_played_before_the_collapse()
    {
        using var f = new AmbienceFixture();
        f.M.OnRestart(null, 1f);   // not dead: ignored
        Assert.Empty(f.Events);
        f.Seconds(2.5f);
        f.M.OnPlayerCollapse(0);
        // Covers the whole collapse, the fade-out and the pad's fade-in, so the restart begins
        // from a settled death state.
        f.Seconds(4.5f);
        // Drops the collapse's events, so the final list holds the restart's alone.
        f.Events.Clear();

        f.M.OnRestart(null, 1f);
        f.Seconds(1.1f);
        Assert.False(f.M.DeathSource!.IsPlaying);
        Assert.Same(f.House[0], f.M.CurrentAmbient);
        Assert.False(f.M.IsInDeathState);
        var source = f.M.ActiveSource!;
        Assert.True(source.IsPlaying);
        // The house loop has only just begun to fade back in when the pad stops; the 2 s that
        // follow bring it to full volume.
        Assert.True(source.Volume < 0.2f);
        f.Seconds(2f);
        Assert.Equal(1f, source.Volume, 3);
        Assert.Equal(["RestartStarted", "DeathAudioEnded", "RestartComplete"], f.Events);
    }

    [Fact]
    public void A_fade_out_still_running_never_silences_the_sound_that_followed_it()
    {
        using var f = new AmbienceFixture();
        f.Seconds(2.5f);
        f.M.FadeOutAll(2f);        // the zone is left ...
        f.Seconds(0.5f);
        f.M.OnPhaseChanged(NightSystem.GamePhase.Nightmare);   // ... and the next sound starts before the fade-out ends
        // Passes both the new crossfade of 2 s and the 1.5 s left of the old fade-out, so a
        // leftover fade would have had time to stop the new sound.
        f.Seconds(3f);
        var active = f.M.ActiveSource!;
        Assert.Same(f.Nightmare, f.M.CurrentAmbient);
        Assert.True(active.IsPlaying);
        Assert.Equal(1f, active.Volume, 3);
        // The harder case: fade-out and fade-in are asked for in the same frame with the same
        // length, and the later request must win.
        f.M.FadeOutAll(1f);
        f.M.FadeInAmbient(f.House[1], 1f, 1f);
        f.Seconds(2f);
        Assert.True(f.M.ActiveSource!.IsPlaying);
        Assert.Same(f.House[1], f.M.CurrentAmbient);
    }

    [Fact]
    public void The_zone_enters_by_either_trigger_and_leaves_only_by_the_other()
    {
        using var f = new AmbienceFixture();
        f.Seconds(2.5f);
        // From outside, either trigger counts as the way in, and the zone remembers which it was;
        // only the opposite one then leads out.
        f.Zone.TriggerEntered(isEntry: false);   // in through the exit trigger
        Assert.True(f.Zone.IsPlayerInZone);
        f.Seconds(2.1f);
        Assert.Same(f.Drip, f.M.CurrentAmbient);
        f.Zone.TriggerEntered(isEntry: false);   // the same side again: nothing
        Assert.True(f.Zone.IsPlayerInZone);
        f.Zone.TriggerEntered(isEntry: true);    // out at the other end
        Assert.False(f.Zone.IsPlayerInZone);
        f.Seconds(2.1f);
        // Leaving fades to silence; the house loop does not come back by itself.
        Assert.False(f.M.IsPlaying);
        f.Zone.TriggerEntered(isEntry: true);
        Assert.True(f.Zone.IsPlayerInZone);
    }

    [Fact]
    public void A_zone_without_triggers_says_so()
    {
        using var f = new AmbienceFixture();
        Assert.True(f.T.Logged("[AmbientZone 'Zone'] No entry trigger assigned!"));
        Assert.True(f.T.Logged("[AmbientZone 'Zone'] No exit trigger assigned!"));
    }

    [Fact]
    public void The_house_and_the_nightmare_sound_different_in_the_mix()
    {
        // Uses the game's own loops, since the fixture's plain tones would say nothing about how
        // the two places sound.
        using var f = new AmbienceFixture(gameLoops: true);
        f.Seconds(2.5f);
        var house = Measure(f.Audio);
        f.M.OnPhaseChanged(NightSystem.GamePhase.Nightmare);
        f.Seconds(2.5f);
        var nightmare = Measure(f.Audio);

        Assert.True(house.Rms > 0.02f && nightmare.Rms > 0.02f, $"house {house.Rms}, nightmare {nightmare.Rms}");
        // The drone sits low and beats; the house is wind and hum spread wider. Both level and balance move.
        Assert.True(MathF.Abs(house.Rms - nightmare.Rms) / house.Rms > 0.05f, $"house {house.Rms}, nightmare {nightmare.Rms}");
        Assert.True(MathF.Abs(house.CrossingsPerSecond - nightmare.CrossingsPerSecond) > 50f, $"house {house.CrossingsPerSecond}/s, nightmare {nightmare.CrossingsPerSecond}/s");
    }

    // Level and brightness of one second of the mixed output (left channel): its RMS and how often it crosses zero.
    private static (float Rms, float CrossingsPerSecond) Measure(AudioSystem audio)
    {
        // Two interleaved channels for one second, so the crossings counted are already a rate per
        // second.
        var buffer = new float[AudioSystem.SampleRate * 2];
        audio.Mix(buffer);
        double sum = 0;
        int crossings = 0;
        for (int i = 0; i < buffer.Length; i += 2)
        {
            sum += buffer[i] * buffer[i];
            // Compares the sign with the previous left sample, two places back; the first sample
            // has none and is skipped. A pure 440 Hz tone would give about 880.
            if (i >= 2 && (buffer[i] >= 0) != (buffer[i - 2] >= 0)) crossings++;
        }
        // Half the buffer's length is the number of left samples summed, which makes this their
        // mean square.
        return ((float)Math.Sqrt(sum / (buffer.Length / 2)), crossings);
    }
}
