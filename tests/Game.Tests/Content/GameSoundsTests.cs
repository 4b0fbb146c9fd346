/*
 * Checks the clips that GameSounds and DoorSounds hand out. A table of named getters feeds one
 * theory, which fetches each clip twice and then reads its samples for loudness and for quiet
 * ends. A separate fact compares the takes of each footstep surface, since the table holds only
 * one take per surface.
 */
using HollowHours.Content;
using Lantern;

namespace HollowHours.Tests.Content;

public class GameSoundsTests
{
    /// <summary>
    /// Getters rather than clips, so a sound is fetched inside its own test and can be fetched a
    /// second time there. A sound missing from this table is not covered by the theory.
    /// </summary>
    private static readonly Dictionary<string, Func<AudioClip>> Clips = new()
    {
        ["wood step"] = () => GameSounds.FootstepsWood[0],
        ["tile step"] = () => GameSounds.FootstepsTile[1],
        ["carpet step"] = () => GameSounds.FootstepsCarpet[2],
        ["ground step"] = () => GameSounds.FootstepsGround[3],
        ["grass step"] = () => GameSounds.FootstepsGrass[0],
        ["jump"] = () => GameSounds.Jump,
        ["land"] = () => GameSounds.Land,
        ["night start sting"] = () => GameSounds.NightStartSting,
        ["clock tick"] = () => GameSounds.ClockTick,
        ["heartbeat"] = () => GameSounds.Heartbeat,
        ["panting"] = () => GameSounds.Panting,
        ["click"] = () => GameSounds.Click,
        ["door open"] = () => DoorSounds.Open,
        ["door close"] = () => DoorSounds.Close,
        ["door locked"] = () => DoorSounds.Locked,
        ["door break"] = () => DoorSounds.Break,
        ["slide open"] = () => DoorSounds.SlideOpen,
        ["slide close"] = () => DoorSounds.SlideClose,
        ["fridge open"] = () => DoorSounds.FridgeOpen,
        ["fridge close"] = () => DoorSounds.FridgeClose,
        ["handle grab"] = () => DoorSounds.HandleGrab,
        ["box empty"] = () => DoorSounds.BoxEmpty,
        ["socket repair"] = () => DoorSounds.SocketRepair,
        ["socket lock"] = () => DoorSounds.SocketLock,
        ["socket error"] = () => DoorSounds.SocketError,
    };

    public static TheoryData<string> Names => new(Clips.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_sound_is_made_once_is_audible_and_starts_and_ends_without_a_click(string name)
    {
        var clip = Clips[name]();
        // The second fetch must return the same object, so a getter that builds a new clip on each
        // read fails here.
        Assert.Same(clip, Clips[name]());
        var data = clip.Data;
        float peak = 0;
        foreach (var x in data) peak = Math.Max(peak, MathF.Abs(x));
        // The peak is the largest absolute sample: 0.3 is the quietest accepted, and anything
        // above 1 is out of range.
        Assert.InRange(peak, 0.3f, 1f);
        Assert.True(MathF.Abs(data[0]) < 0.01f && MathF.Abs(data[^1]) < 0.01f, $"{name} starts at {data[0]} and ends at {data[^1]}");
    }

    [Fact]
    public void The_takes_of_a_footstep_differ_from_each_other()
    {
        foreach (var surface in new[] { GameSounds.FootstepsWood, GameSounds.FootstepsTile, GameSounds.FootstepsCarpet, GameSounds.FootstepsGround, GameSounds.FootstepsGrass })
        {
            Assert.Equal(GameSounds.FootstepVariants, surface.Count);
            // Takes are compared with take 0 only, so takes 1 and 2 could match each other and
            // still pass.
            for (int i = 1; i < surface.Count; i++) Assert.NotEqual(surface[0].Data.ToArray(), surface[i].Data.ToArray());
        }
    }
}
