/*
 * Checks that an object shows or hides itself according to the current night, its mode and its
 * night limits. Make builds a conditional object, and the tests change the night through a
 * NightSystem or, where there is none, through the stored setting. They then read ActiveSelf on
 * the object and the listener count on onNightChanged.
 */
using Lantern;
using Mode = HollowHours.NightConditionalActivation.ActivationMode;

namespace HollowHours.Tests;

public sealed class NightConditionalActivationTests
{
    private static NightConditionalActivation Make(string name, Mode mode, int exact = 1, int min = 1, int max = 5, bool invert = false)
    {
        var c = new SceneObject(name).AddComponent<NightConditionalActivation>();
        c.mode = mode; c.exactNight = exact; c.minNight = min; c.maxNight = max; c.invertCondition = invert;
        return c;
    }

    /// <summary>
    /// The test passes exact 2, max 5, and min 1 or, for AtLeast, 3. Range includes both ends,
    /// Before stops short of the maximum at night 4, and a mode value outside the enum shows on no
    /// night.
    /// </summary>
    [Theory]
    [InlineData(Mode.Range, false, new[] { 1, 2, 3, 4, 5 })]
    [InlineData(Mode.Range, true, new[] { 6, 7 })]
    [InlineData(Mode.Before, false, new[] { 1, 2, 3, 4 })]
    [InlineData(Mode.AtLeast, false, new[] { 3, 4, 5, 6, 7 })]
    [InlineData(Mode.ExactNight, false, new[] { 2 })]
    [InlineData((Mode)9, false, new int[0])]
    public void An_object_shows_exactly_on_the_nights_of_its_mode(Mode mode, bool invert, int[] shownNights)
    {
        NightConditionalActivation? c = null;
        using var f = new NightFixture(extra: _ => c = Make("Conditional", mode, exact: 2, min: mode == Mode.AtLeast ? 3 : 1, max: 5, invert: invert));
        f.T.Step();
        var shown = new List<int>();
        for (int night = 1; night <= 7; night++)
        {
            // The nights rise within one scene, so in the AtLeast case the object is hidden on
            // nights 1 and 2 and has to switch itself back on at 3.
            f.Night.SetNight(night);
            f.T.Step();
            if (c!.SceneObject.ActiveSelf) shown.Add(night);
        }
        Assert.Equal(shownNights, shown);
    }

    [Fact]
    public void Without_a_night_system_the_stored_night_decides()
    {
        NightConditionalActivation? c = null;
        using var t = TestHost.WithFixture(_ => c = Make("Alone", Mode.AtLeast, min: 3));
        // The night is stored before Load, because the object decides from it while the scene
        // loads. A later change to the setting is picked up here through EditorForceUpdate.
        t.Settings.SetInt("CurrentNight", 4);
        t.Load();
        Assert.True(c!.SceneObject.ActiveSelf);
        t.Settings.SetInt("CurrentNight", 2);
        c.EditorForceUpdate();
        Assert.False(c.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_object_hidden_at_creation_comes_back_on_a_later_night_of_the_same_scene()
    {
        NightConditionalActivation? before = null, after = null;
        using var t = TestHost.WithFixture(_ =>
        {
            // One made before the night system and one after: both hide themselves on night 1.
            before = Make("Made before", Mode.AtLeast, min: 2);
            new SceneObject("Night System").AddComponent<NightSystem>();
            after = Make("Made after", Mode.AtLeast, min: 2);
        });
        t.Load();
        t.Step();
        Assert.False(before!.SceneObject.ActiveSelf);
        Assert.False(after!.SceneObject.ActiveSelf);
        NightSystem.Instance!.SetNight(2);
        // No step runs after SetNight, so the objects must react within the event itself, and they
        // must do so while inactive.
        Assert.True(before.SceneObject.ActiveSelf);
        Assert.True(after.SceneObject.ActiveSelf);
        t.Step();
        NightSystem.Instance.SetNight(1);
        NightSystem.Instance.SetNight(3);
        Assert.True(before.SceneObject.ActiveSelf);
        // Both objects have been off and on again by now. If coming back added another listener,
        // the count would be above 2.
        Assert.Equal(2, NightSystem.Instance.onNightChanged.RuntimeCount);   // each listens once
    }

    [Fact]
    public void A_destroyed_object_stops_listening()
    {
        NightConditionalActivation? c = null;
        using var f = new NightFixture(extra: _ => c = Make("Short-lived", Mode.Range));
        f.T.Step();
        int listeners = f.Night.onNightChanged.RuntimeCount;
        EngineObject.DestroyImmediate(c!.SceneObject);
        // The count is compared with the one taken before, so other listeners in the fixture do
        // not matter. DestroyImmediate must remove exactly one without a step.
        Assert.Equal(listeners - 1, f.Night.onNightChanged.RuntimeCount);
        // Night 9 lies outside the object's range of 1 to 5. The call has no assert after it: the
        // test passes if raising the event with the object gone throws nothing.
        f.Night.SetNight(9);
    }
}
