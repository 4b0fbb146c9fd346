/*
 * Runs chapter selection in two settings: a ChapterSystem with a real player rig in a headless
 * fixture scene, and the menu's dropdown with no chapter system beside it. Map builds the first,
 * and the order of its steps matters: a stored chapter has to be in the settings before the scene
 * loads, and a short run afterwards lets the first chapter start. Tests then judge the outcome by
 * the player's position, the stored settings and the recorded event list. Menu does the same for
 * the dropdown, with its translation table put in place before the load.
 */
using System.Numerics;
using HollowHours.Content;
using Lantern;

namespace HollowHours.Tests;

public sealed class ChapterTests
{
    private sealed class Map : IDisposable
    {
        /// <summary>
        /// Map owns this host and disposes it, so a test needs a using on the Map alone.
        /// </summary>
        public readonly TestHost T;
        public ChapterSystem Chapters = null!;
        public Vantor.Player Player = null!;
        /// <summary>
        /// Holds "changed N" and "started N" in the order they were raised, so a test can check
        /// order and repeats with one comparison.
        /// </summary>
        public readonly List<string> Events = new();

        /// <param name="configured">Chapters with a spawn point (and a map root of their own).</param>
        public Map(int[] configured, int? stored = null, Action<Map>? before = null)
        {
            // The callback runs when the scene loads, so Player and Chapters are null until
            // T.Load() below has returned.
            T = TestHost.WithFixture(_ =>
            {
                Player = PlayerRig.Build(Vector3.Zero, Quaternion.Identity);
                var o = new SceneObject("Chapters");
                Chapters = o.AddComponent<ChapterSystem>();
                Chapters.player = Player;
                foreach (int c in configured)
                {
                    var root = new SceneObject("Chapter " + c);
                    var spawn = new SceneObject("Spawn " + c, root.Transform);
                    // Spawn points lie 10 units apart along X, so the player's X names the chapter
                    // it was sent to: chapter 5 puts it at 50.
                    spawn.Transform.SetPositionAndRotation(new Vector3(c * 10f, 0f, 0f), MathUtil.FromEuler(0f, 90f, 0f));
                    // Chapter numbers start at 1 and the array at 0, hence c - 1 for the slot.
                    Chapters.chapters[c - 1]!.spawnPoint = spawn.Transform;
                    Chapters.chapters[c - 1]!.chapterMapRoot = root;
                }
                // The first slot is marked whether or not chapter 1 has a spawn point.
                Chapters.chapters[0]!.isTutorialChapter = true;
                Chapters.onChapterChanged.AddListener(c => Events.Add("changed " + c));
                Chapters.onChapterStarted.AddListener(c => Events.Add("started " + c));
                // Comes last in the build, so the callback can already use Player and Chapters,
                // yet still acts before the first chapter starts.
                before?.Invoke(this);
            }, 1f / 20f);
            // Must precede the load, or the system would start without seeing the stored number.
            if (stored is int s) T.Settings.SetInt(ChapterSystem.CHAPTER_PREF_KEY, s);
            T.Load();
            // Six frames of 1/20 s, enough for the first chapter to start and the teleport to
            // finish.
            T.Run(0.3f);
        }

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// The stored number is first brought into 1 to 5, then checked for a spawn point. 9 becomes 5,
    /// which the first row has; the second row lacks 5 and falls to 2, its lowest configured
    /// chapter, not the nearer 4. -4 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 5 }, 9, 5)]
    [InlineData(new[] { 2, 4 }, 9, 2)]
    [InlineData(new[] { 3 }, 1, 3)]
    [InlineData(new[] { 1, 2 }, -4, 1)]
    public void A_stored_chapter_is_clamped_and_resolved_to_a_playable_one(int[] configured, int stored, int chapter)
    {
        using var m = new Map(configured, stored);
        Assert.Equal(chapter, m.Chapters.CurrentChapter);
        Assert.True(m.Chapters.HasStartedCurrentChapter);
        Assert.Equal(new Vector3(chapter * 10f, 0f, 0f).X, m.Player.Transform.Position.X, 2);
        // Starting from a stored chapter raises "started" without "changed", whatever number was
        // stored.
        Assert.Equal(new[] { "started " + chapter }, m.Events.ToArray());
        // Unconfigured slots were given no map root by the fixture, so they are skipped; among the
        // rest just the current chapter's root may be active.
        for (int c = 1; c <= 5; c++)
            if (configured.Contains(c)) Assert.Equal(c == chapter, m.Chapters.chapters[c - 1]!.chapterMapRoot!.ActiveSelf);
    }

    [Fact]
    public void With_no_chapter_configured_the_starting_chapter_stands_and_the_teleport_warns()
    {
        using var m = new Map(Array.Empty<int>(), 4);
        Assert.Equal(1, m.Chapters.CurrentChapter);
        Assert.True(m.T.Logged("ChapterSystem: Chapter 1 has no spawn point assigned."));
        // A chapter without a spawn point is refused, so the current one stays at 1.
        m.Chapters.SetChapter(3);
        Assert.Equal(1, m.Chapters.CurrentChapter);
    }

    [Fact]
    public void Setting_a_chapter_stores_it_and_the_highest_and_the_same_one_again_reapplies_without_a_change()
    {
        using var m = new Map(new[] { 1, 2 });
        m.Chapters.SetChapter(2);
        // Lets each chapter finish starting before the next call, so the events come in a fixed
        // order.
        m.T.Run(0.3f);
        Assert.Equal(2, m.T.Settings.GetInt("CurrentChapter", 0));
        Assert.Equal(2, m.T.Settings.GetInt("HighestChapter", 0));
        m.Chapters.SetChapter(1);
        m.T.Run(0.3f);
        // Going back to chapter 1 leaves the highest at 2: it rises but does not fall.
        Assert.Equal(2, m.T.Settings.GetInt("HighestChapter", 0));
        m.Chapters.SetChapter(1);
        m.T.Run(0.3f);
        // The last entry comes from setting chapter 1 while already in it: a second "started 1"
        // with no "changed 1" before it.
        Assert.Equal(new[] { "started 1", "changed 2", "started 2", "changed 1", "started 1", "started 1" }, m.Events);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_player_s_controls_are_as_they_were_across_the_teleport(bool heldBefore)
    {
        var owner = new object();
        // The hold is taken before the first teleport. If the teleport switched the controls on
        // outright when done, instead of giving up just its own hold, the held case would fail.
        using var m = new Map(new[] { 1 }, before: x => { if (heldBefore) x.Player.Controls.Holds.Hold(owner); });
        Assert.Equal(!heldBefore, m.Player.Controls.ControlsEnabled);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(6, false)]
    public void Only_a_slot_marked_so_is_a_tutorial_chapter(int chapter, bool tutorial)
    {
        // Chapter 2 is playable but unmarked, while 0 and 6 lie outside the five slots and must
        // answer false instead of throwing.
        using var m = new Map(new[] { 1, 2 });
        Assert.Equal(tutorial, m.Chapters.IsTutorialChapterNumber(chapter));
    }

    [Fact]
    public void A_listener_that_throws_is_a_warning_and_the_chapter_still_starts()
    {
        // The exception is caught inside the system, which logs its message as a warning and still
        // counts the chapter as started.
        using var m = new Map(new[] { 1 }, before: x => x.Chapters.onChapterStarted.AddListener(_ => throw new InvalidOperationException("boom")));
        Assert.True(m.Chapters.HasStartedCurrentChapter);
        Assert.True(m.T.Logged("[ChapterSystem] onChapterStarted error: boom"));
    }

    // ---- the menu's dropdown, without a chapter system ----

    private static (TestHost, ChapterDropdown) Menu(Dictionary<string, string> terms)
    {
        // Filled in while the scene loads, so it is set by the time it is returned. The caller
        // takes over the host and must dispose it.
        ChapterDropdown? made = null;
        var t = TestHost.WithFixture(_ =>
        {
            var canvas = Ui.CreateCanvas("Menu");
            var dd = UiPieces.Dropdown("Chapters", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 60));
            made = dd.SceneObject.AddComponent<ChapterDropdown>();
            made.chapterDropdown = dd;
        });
        // The table and language are set before the load because the dropdown writes its labels as
        // it starts.
        var loc = Localization.Current!;
        loc.SetTable("Testish", terms);
        loc.CurrentLanguage = "Testish";
        t.Load();
        t.Step();
        return (t, made!);
    }

    [Fact]
    public void The_menu_lists_one_playable_chapter_and_four_coming_soon_and_snaps_back_from_those()
    {
        var (t, dd) = Menu(new() { ["ChapterDropdown/Chapter"] = "Capítulo {0}", ["ChapterDropdown/Soon"] = "Próximamente" });
        using var _ = t;
        var options = dd.chapterDropdown!.Options.Select(o => o.Text).ToArray();
        Assert.Equal(new[] { "Capítulo 1", "Próximamente", "Próximamente", "Próximamente", "Próximamente" }, options);
        // Index 3 is a "coming soon" entry: the value returns to 0 and no chapter is stored.
        dd.chapterDropdown.Value = 3;
        Assert.Equal(0, dd.chapterDropdown.Value);
        Assert.False(t.Settings.HasKey("CurrentChapter"));
        // Entry 0 is already selected, so the handler is called directly. It stores index + 1,
        // here chapter 1.
        dd.OnChapterSelected(0);
        Assert.Equal(1, t.Settings.GetInt("CurrentChapter", 0));
    }

    /// <summary>
    /// As .NET format strings, the first has an unclosed brace and the second asks for a second
    /// argument when the label has just one, the chapter number. Neither may break the menu.
    /// </summary>
    [Theory]
    [InlineData("Chapitre {0")]
    [InlineData("Chapitre {1}")]
    [InlineData("")]
    public void A_malformed_or_missing_chapter_translation_gives_the_English_label(string format)
    {
        var (t, dd) = Menu(new() { ["ChapterDropdown/Chapter"] = format });
        using var _ = t;
        Assert.Equal("Chapter 1", dd.chapterDropdown!.Options[0].Text);
        // The table has no "Soon" term here, so that label falls back on its own.
        Assert.Equal(ChapterDropdown.FallbackSoon, dd.chapterDropdown.Options[1].Text);
    }
}
