/*
 * Checks how MenuManager builds its header texts and keeps them up to date when the language
 * changes. The first tests call its static formatting methods directly, with a small term table
 * where a translation matters. The last two load a scene, as they need live labels, Localize
 * components and the re-localize event.
 */
using HollowHours;
using Lantern;

namespace Game.Tests.Shell;

public class MenuHeaderTests
{
    /// <summary>
    /// A colon already at the end of the label is kept and not doubled, and the full-width one
    /// counts too. A label that is null or blank leaves the value alone, with no colon before it.
    /// </summary>
    [Theory]
    [InlineData("Night", "3", "Night: 3")]
    [InlineData("Night:", "3", "Night: 3")]
    [InlineData("夜：", "3", "夜： 3")]
    [InlineData("", "3", "3")]
    [InlineData("   ", "3", "3")]
    [InlineData(null, "3", "3")]
    public void A_label_and_its_value_are_joined_by_one_colon(string? label, string value, string text)
        => Assert.Equal(text, MenuManager.FormatLabelValue(label, value));

    /// <summary>
    /// "Night {0" lacks its closing brace and "{1} nights" asks for a second argument that is not
    /// passed, so both would make string.Format throw. They give "Night 4", as an empty or null
    /// format does, so a bad translation cannot break the menu.
    /// </summary>
    [Theory]
    [InlineData("Night {0}", 4, "Night 4")]
    [InlineData("Nacht {0}!", 4, "Nacht 4!")]
    [InlineData("Night {0", 4, "Night 4")]
    [InlineData("{1} nights", 4, "Night 4")]
    [InlineData("", 4, "Night 4")]
    [InlineData(null, 4, "Night 4")]
    public void A_night_format_that_cannot_be_filled_gives_the_English_form(string? format, int night, string text)
        => Assert.Equal(text, MenuManager.FormatNight(format, night));

    /// <summary>
    /// The host comes first because the test needs its Localization.Current. The made-up language
    /// holds only the given terms, so a term left out is surely untranslated.
    /// </summary>
    private static HeadlessHost WithTerms(Dictionary<string, string> terms)
    {
        var host = new HeadlessHost();
        var loc = Localization.Current!;
        loc.SetTable("Testish", terms);
        loc.CurrentLanguage = "Testish";
        return host;
    }

    /// <summary>
    /// The full fallback text wins when it is given. Otherwise label and value are joined, and an
    /// empty value leaves the label without a colon.
    /// </summary>
    [Fact]
    public void Without_a_translated_label_the_full_fallback_text_or_the_fallback_label_is_used()
    {
        using var host = WithTerms(new());
        Assert.Equal("Night 7", MenuManager.BuildHeaderDisplayText("CurrentNight", "7", "Current Night", "Night 7"));
        Assert.Equal("Language: English", MenuManager.BuildHeaderDisplayText("Language", "English", "Language"));
        Assert.Equal("Language", MenuManager.BuildHeaderDisplayText("Language", "", "Language"));
    }

    [Fact]
    public void A_translated_label_ending_in_a_colon_is_followed_by_one_blank()
    {
        using var host = WithTerms(new() { ["Language"] = "Sprache:" });
        Assert.Equal("Sprache: Deutsch", MenuManager.BuildHeaderDisplayText("Language", "Deutsch", "Language"));
    }

    /// <summary>Re-localizes everything as soon as it is shown, as a text effect might.</summary>
    private sealed class RelocalizeWhenShown : Behaviour
    {
        /// <summary>
        /// Runs inside SetActive, so when the menu's handler switches the header on, this calls the
        /// same handler again before it has returned.
        /// </summary>
        protected override void OnEnable() => Localization.Current?.LocalizeAll();
    }

    [Fact]
    public void The_menus_relocalize_handler_does_not_run_inside_itself()
    {
        MenuManager menu = null!;
        SceneObject header = null!;
        using var host = new HeadlessHost();
        host.Scenes.Register("Menu", _ =>
        {
            var canvas = Ui.CreateCanvas("Canvas");
            menu = new SceneObject("MenuManager").AddComponent<MenuManager>();
            header = Ui.CreateRect("NightHeader", canvas.Transform).SceneObject;
            menu.nightDisplayText = header.AddComponent<TextLabel>();
            header.AddComponent<RelocalizeWhenShown>();
        });
        host.Scenes.Load("Menu");
        host.Run(0.1f);
        header.SetActive(false);   // the next header update switches it on, which re-localizes from inside the handler
        int before = menu.HeaderUpdates;
        Localization.Current!.LocalizeAll();
        // One update for two LocalizeAll calls: the inner one is ignored. Without that, the
        // handler would run nested inside itself.
        Assert.Equal(before + 1, menu.HeaderUpdates);
        // Proves that the header was switched on, and so that the inner call took place.
        Assert.True(header.ActiveSelf);
    }

    /// <summary>
    /// The menu writes label and value into these headers itself, and an active Localize would put
    /// the bare term over them. The play button's label shows that other texts keep theirs.
    /// </summary>
    [Fact]
    public void The_menu_switches_off_the_automatic_localizers_of_its_headers()
    {
        using var host = MenuSceneHost.AtMenu();
        foreach (var name in new[] { "NightHeader", "LanguageHeader", "DifficultyHeader" })
            Assert.False(host.Scenes.Find(name)!.GetComponent<Localize>()!.Enabled);
        Assert.True(host.Scenes.Find("PlayButton")!.Transform.Find("Label")!.SceneObject.GetComponent<Localize>()!.Enabled);
    }
}
