namespace Lantern.Tests.Core;

public class HoldsTests
{
    /// <summary>
    /// A script of holds and releases by owners a, b and c ("+a" holds, "-a" releases), the answer of each
    /// step (1 when it changed something, 0 when not), and what is held at the end.
    /// </summary>
    [Theory]
    [InlineData("+a", "1", true, "a")]
    [InlineData("+a -a", "11", false, "")]
    [InlineData("+a +b -a", "111", true, "b")]          // two owners: one letting go leaves the other's hold
    [InlineData("+a +b -b -a", "1111", false, "")]      // either release order
    [InlineData("+a +b -a -b", "1111", false, "")]
    [InlineData("+a -a -a", "110", false, "")]          // a second release is nothing
    [InlineData("+a +b -a -a", "1110", true, "b")]      // and cannot take the other owner's hold
    [InlineData("+a -b", "10", true, "a")]              // a release by one that never held
    [InlineData("-c", "0", false, "")]
    [InlineData("+a +a -a", "101", false, "")]          // a hold is not counted twice
    [InlineData("+a +b +c -b", "1111", true, "ac")]
    public void Each_owner_holds_once_and_lets_go_only_of_its_own_hold(string script, string answers, bool held, string holders)
    {
        var owners = new Dictionary<char, object> { ['a'] = new(), ['b'] = new(), ['c'] = "c" };
        var holds = new Holds();
        var said = "";
        foreach (var step in script.Split(' '))
        {
            var owner = owners[step[1]];
            bool changed = step[0] == '+' ? holds.Hold(owner) : holds.Release(owner);
            said += changed ? "1" : "0";
        }
        Assert.Equal(answers, said);
        Assert.Equal(held, holds.IsHeld);
        Assert.Equal(holders.Length, holds.Count);
        foreach (var (name, owner) in owners) Assert.Equal(holders.Contains(name), holds.IsHeldBy(owner));
    }

    [Fact]
    public void Time_stands_still_while_anyone_holds_it_and_a_scale_set_meanwhile_applies_once_all_let_go()
    {
        using var host = new HeadlessHost(new HostOptions());
        var clock = host.Time;
        object pause = new(), advertisement = new();
        clock.Holds.Hold(advertisement);
        clock.Holds.Hold(pause);
        clock.TimeScale = 1f;   // a resume that writes the scale resumes nothing
        float before = clock.Time;
        host.Run(1f);
        Assert.Equal(0f, clock.TimeScale);
        Assert.Equal(before, clock.Time);

        clock.Holds.Release(pause);
        host.Run(1f);
        Assert.Equal(before, clock.Time);

        clock.TimeScale = 0.5f;
        clock.Holds.Release(advertisement);
        Assert.Equal(0.5f, clock.TimeScale);
        host.Run(1f);
        Assert.Equal(before + 0.5f, clock.Time, 3);
    }
}
