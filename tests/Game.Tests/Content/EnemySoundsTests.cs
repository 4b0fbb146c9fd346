/*
 * Checks the enemies' sound clips as raw samples, without playing them. The Clips table gives each
 * sound a way to fetch it, whether it loops and the least peak it must reach, and its keys supply
 * the names for the theory. A second test compares clips with each other, for the length of the
 * screams and the differences between takes.
 */
using HollowHours.Content;
using Lantern;

namespace HollowHours.Tests.Content;

public class EnemySoundsTests
{
    // Each clip, whether it is meant to loop, and the least peak it must reach (a shadow's step is meant to be faint).
    private static readonly Dictionary<string, (Func<AudioClip> Clip, bool Loops, float Peak)> Clips = new()
    {
        ["invader step"] = (() => EnemySounds.InvaderFootsteps[0], false, 0.5f),
        ["invader breath"] = (() => EnemySounds.InvaderBreath, true, 0.3f),
        ["invader scream"] = (() => EnemySounds.InvaderScream, false, 0.8f),
        ["invader sting"] = (() => EnemySounds.InvaderSting, false, 0.5f),
        ["friend step"] = (() => EnemySounds.FriendFootsteps[1], false, 0.3f),
        ["friend breath"] = (() => EnemySounds.FriendBreath, true, 0.2f),
        ["friend scream"] = (() => EnemySounds.FriendScream, false, 0.8f),
        ["friend giggle"] = (() => EnemySounds.FriendGiggle, false, 0.4f),
        ["friend spotted"] = (() => EnemySounds.FriendSpotted, false, 0.4f),
        ["friend hum"] = (() => EnemySounds.FriendHum, false, 0.3f),
        ["shadow step"] = (() => EnemySounds.ShadowFootsteps[2], false, 0.15f),
        ["shadow breath"] = (() => EnemySounds.ShadowBreath, true, 0.3f),
        ["shadow scream"] = (() => EnemySounds.ShadowScream, false, 0.8f),
        ["shadow whisper"] = (() => EnemySounds.ShadowWhisper, true, 0.3f),
        ["jester step"] = (() => EnemySounds.JesterFootsteps[3], false, 0.4f),
        ["jester breath"] = (() => EnemySounds.JesterBreath, true, 0.3f),
        ["jester scream"] = (() => EnemySounds.JesterScream, false, 0.8f),
        ["jester cry 1"] = (() => EnemySounds.JesterCries[0], true, 0.4f),
        ["jester cry 2"] = (() => EnemySounds.JesterCries[1], true, 0.4f),
        ["jester laugh"] = (() => EnemySounds.JesterLaugh, false, 0.5f),
        ["jester bang"] = (() => EnemySounds.JesterBangs[0], false, 0.5f),
        ["dissolve"] = (() => EnemySounds.Dissolve, false, 0.4f),
    };

    /// <summary>
    /// Taken from the table's keys, so a sound added there is tested without further changes.
    /// </summary>
    public static TheoryData<string> Names => new(Clips.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_sound_is_made_once_is_audible_and_joins_silence_or_itself_without_a_click(string name)
    {
        var (make, loops, least) = Clips[name];
        var clip = make();
        // Asking twice must give the same object, which shows that the clip is kept and not made
        // again on each use.
        Assert.Same(clip, make());
        var data = clip.Data;
        float peak = 0;
        foreach (var x in data) peak = Math.Max(peak, MathF.Abs(x));
        // The floor comes from the table, and 1 is full scale, above which a sample would be cut
        // off on output.
        Assert.InRange(peak, least, 1f);
        Assert.All(data.ToArray(), x => Assert.True(float.IsFinite(x)));
        // A loop's last sample is followed by its first, so a jump between them is heard as a
        // click: 0.30 to 0.32 passes, 0.30 to 0.40 does not. A one-shot meets silence instead, so
        // both of its ends must lie near zero.
        if (loops)
            Assert.True(MathF.Abs(data[^1] - data[0]) < 0.05f, $"{name} loops from {data[^1]} to {data[0]}");
        else
            Assert.True(MathF.Abs(data[0]) < 0.01f && MathF.Abs(data[^1]) < 0.01f, $"{name} starts at {data[0]} and ends at {data[^1]}");
    }

    [Fact]
    public void Jumpscare_screams_last_the_two_seconds_of_the_view_and_the_takes_of_a_step_or_a_bang_differ()
    {
        // Two seconds is also the least length the bodies' jumpscare clips must have.
        foreach (var scream in new[] { EnemySounds.InvaderScream, EnemySounds.FriendScream, EnemySounds.ShadowScream, EnemySounds.JesterScream })
            Assert.True(scream.Length >= 2f, $"{scream.Name} is {scream.Length} s");
        foreach (var steps in new[] { EnemySounds.InvaderFootsteps, EnemySounds.FriendFootsteps, EnemySounds.ShadowFootsteps, EnemySounds.JesterFootsteps, EnemySounds.JesterBangs })
        {
            Assert.Equal(GameSounds.FootstepVariants, steps.Count);
            // Compares each later take with the first, sample by sample.
            for (int i = 1; i < steps.Count; i++) Assert.NotEqual(steps[0].Data.ToArray(), steps[i].Data.ToArray());
        }
    }
}
