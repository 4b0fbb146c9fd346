/*
 * Drives the real menu scene as a player would and checks what each choice changes: texts, stored
 * settings, scene loads, advertisements and opened links. Nearly all tests start from
 * MenuSceneHost.AtMenu, which returns just after the menu opens, so the seconds they run count
 * from about that moment. Those that expect an advertisement pass ads: true and shorten the
 * simulated network's delays before the first scene loads. Persistence is checked by running two
 * hosts in turn on one data folder.
 */
using HollowHours;
using Lantern;
using Lantern.Ads;
using Lantern.NativeServices;

namespace Game.Tests.Shell;

public class MenuTests
{
    [Fact]
    public void A_new_player_goes_from_the_splash_to_the_menu_with_the_default_headers()
    {
        using var host = MenuSceneHost.Create();
        Assert.Equal("Splash", host.Scenes.ActiveSceneName);
        // The splash must still be up at 2.5 s and gone within 5 s more, which bounds its length
        // from both sides.
        host.Run(2.5f);
        Assert.Equal("Splash", host.Scenes.ActiveSceneName);
        Assert.True(host.RunUntil(() => host.Scenes.ActiveSceneName == "Menu", 5f));
        host.Run(0.2f);
        Assert.Equal("Current Night: 1", host.TextOf("NightHeader"));
        Assert.Equal("Language: English", host.TextOf("LanguageHeader"));
        Assert.Equal("Difficulty: Medium", host.TextOf("DifficultyHeader"));
        Assert.Equal("Difficulty: Medium", host.TextOf(MenuManager.DifficultyTextName));
        Assert.Equal(30, host.Time.TargetFrameRate);
        // The default is expected in the settings as well as in effect, so a first visit to the
        // menu writes it even though the player chose nothing.
        Assert.Equal(30, host.Settings.GetInt(FPSDropdown.fpsPrefKey));
        Assert.Equal("English", host.Settings.GetString(LanguageDropdown.SELECTED_LANGUAGE_PREF_KEY));
        Assert.Equal(0, host.LogLines.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void Each_self_keeping_singleton_of_the_shell_scenes_lives_alone_on_a_root_object()
    {
        using var host = MenuSceneHost.AtMenu();
        var singletons = new Behaviour?[]
        {
            NewAdSystem._instance, SceneLoadingService.Instance, MemoryCleanupService.Instance, AdFlowCoordinator.Instance, LowMemoryHandler.Instance,
        };
        foreach (var s in singletons)
        {
            Assert.NotNull(s);
            Assert.Null(s!.Transform.Parent);
            Assert.True(s.SceneObject.IsPersistent);
            // With no other behaviour on the object, a duplicate singleton can destroy its whole
            // object without taking anything else along.
            Assert.Single(s.SceneObject.GetComponents<Behaviour>());
        }
        // The menu's own copy of the ad wrapper removed itself: one wrapper only.
        Assert.Single(host.Scenes.FindAll<NewAdSystem>());
    }

    [Fact]
    public void The_difficulty_button_cycles_and_the_choice_is_stored()
    {
        using var host = MenuSceneHost.AtMenu();
        var button = host.Find<Button>(MenuManager.DifficultyButtonName);
        // A fresh host starts at Medium, so the first click gives Hard, stored as 2, and the
        // second wraps round to Easy. The header and the button's own text must change together.
        button.OnClick.Invoke();
        Assert.Equal("Difficulty: Hard", host.TextOf("DifficultyHeader"));
        Assert.Equal("Difficulty: Hard", host.TextOf(MenuManager.DifficultyTextName));
        Assert.Equal(2, host.Settings.GetInt("GameplayDifficulty"));
        button.OnClick.Invoke();
        Assert.Equal("Difficulty: Easy", host.TextOf(MenuManager.DifficultyTextName));
    }

    [Fact]
    public void Choices_made_in_the_menu_are_kept_after_a_restart()
    {
        string folder = Directory.CreateTempSubdirectory("hh-menu").FullName;
        try
        {
            using (var host = MenuSceneHost.AtMenu(dataFolder: folder))
            {
                // A new player has only night 1 to choose. Raising the highest night to 3 and
                // refilling the list creates the entry at index 2 that is picked below.
                host.Settings.SetInt(NightDropdown.HighestNightKey, 3);
                host.Find<NightDropdown>("NightDropdown").PopulateDropdown();
                host.Find<Button>(MenuManager.DifficultyButtonName).OnClick.Invoke();              // Hard
                host.Find<Dropdown>("FPSDropdown").Value = 1;                                       // 60
                host.Find<Dropdown>("QualityDropdown").Value = 1;                                   // Low
                var languages = host.Find<Dropdown>("LanguageDropdown");
                // Looked up by text, so the test does not depend on the order of the languages.
                languages.Value = languages.Options.FindIndex(o => o.Text == "French");
                host.Find<Dropdown>("NightDropdown").Value = 2;                                    // night 3
                // The label is translated at once, while the language's name stays as it is in the
                // list.
                Assert.Equal("Langue: French", host.TextOf("LanguageHeader"));
            }
            // The first host is disposed before this one opens the same folder, so whatever is
            // read here came from disk.
            using (var host = MenuSceneHost.AtMenu(dataFolder: folder))
            {
                Assert.Equal(60, host.Time.TargetFrameRate);
                Assert.Equal(1, host.App.QualityLevel);
                Assert.Equal("French", Localization.Current!.CurrentLanguage);
                Assert.Equal("Difficulté: Difficile", host.TextOf("DifficultyHeader"));
                Assert.Equal("Nuit 3", host.Find<Dropdown>("NightDropdown").CaptionText!.Text);
                Assert.Equal("Jouer", host.TextUnder("PlayButton", "Label"));
            }
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void Play_loads_the_house_behind_the_menu_loading_panel_and_a_second_press_is_ignored()
    {
        using var host = MenuSceneHost.AtMenu();
        var menu = host.Scenes.FindFirst<MenuManager>()!;
        var panel = host.Scenes.Find("LoadingScreenPanel");
        menu.PlayGame();
        // The panel is up as soon as PlayGame returns, before any frame has run.
        Assert.True(menu.loadingScreenPanel!.ActiveSelf);
        menu.PlayGame();
        // The refused press is reported twice, once by the loading service and once by the menu,
        // and the first load still completes.
        Assert.Equal(1, host.Count(LogLevel.Warning, "[SceneLoadingService] Scene load ignored because another load is already in progress."));
        Assert.Equal(1, host.Count(LogLevel.Warning, "[MenuManager] Scene load ignored for 'Gameplay' because another load is already active."));
        Assert.True(host.RunUntil(() => host.Scenes.ActiveSceneName == "Gameplay", 10f));
    }

    [Fact]
    public void First_map_loads_its_scene()
    {
        using var host = MenuSceneHost.AtMenu();
        host.Scenes.FindFirst<MenuManager>()!.LoadFirstMap();
        Assert.True(host.RunUntil(() => host.Scenes.ActiveSceneName == "FirstMap", 10f));
    }

    [Fact]
    public void Resetting_progress_without_a_night_system_stores_night_one_in_both_keys()
    {
        using var host = MenuSceneHost.AtMenu();
        // The two keys get different values to show which one the header reads: with 4 and 6 it
        // displays 6, the highest night. After the reset both hold 1 and the list shrinks to a
        // single entry.
        host.Settings.SetInt(NightDropdown.CurrentNightKey, 4);
        host.Settings.SetInt(NightDropdown.HighestNightKey, 6);
        var menu = host.Scenes.FindFirst<MenuManager>()!;
        menu.UpdateNightDisplay();
        Assert.Equal("Current Night: 6", host.TextOf("NightHeader"));
        menu.ResetNightProgress();
        Assert.Equal(1, host.Settings.GetInt(NightDropdown.CurrentNightKey));
        Assert.Equal(1, host.Settings.GetInt(NightDropdown.HighestNightKey));
        Assert.Equal("Current Night: 1", host.TextOf("NightHeader"));
        Assert.Single(host.Find<Dropdown>("NightDropdown").Options);
    }

    [Fact]
    public void The_advertisement_comes_ten_seconds_after_the_menu_opens_and_the_review_prompt_after_two()
    {
        using var host = MenuSceneHost.AtMenu(h =>
        {
            h.Settings.SetInt(ReviewService.RunsKey, 1);   // not the first run, so the store may ask
            // An ad can be ready within a fraction of a second, so only the menu's own delay holds
            // it back during the checks below.
            h.Engine.Service<AdNetwork>().Settings = new AdSimulationSettings { InitDelaySeconds = 0.05f, LoadDelaySeconds = 0.1f, AutoClose = true };
        }, ads: true);
        var net = host.Engine.Service<AdNetwork>();
        var review = host.Engine.Service<ReviewService>();
        int shows = 0;
        net.ShowStarted += _ => shows++;
        // The checks fall at about 1.7, 2.2, 9.2 and 10.4 s after the menu opens, just before and
        // just after the 2 s and 10 s marks.
        host.Run(1.7f);
        Assert.Equal(0, review.PromptsShown);
        host.Run(0.5f);
        Assert.Equal(1, review.PromptsShown);
        Assert.NotNull(host.Scenes.Find(ReviewPromptView.ObjectName));
        host.Run(7f);
        Assert.Equal(0, shows);
        Assert.False(AdFlowCoordinator.Instance!.IsAdEligible);
        host.Run(1.2f);
        Assert.Equal(1, shows);
        Assert.NotNull(host.Scenes.Find(AdPlaceholderView.ObjectName));
    }

    [Fact]
    public void A_menu_left_within_ten_seconds_never_makes_advertising_eligible()
    {
        using var host = MenuSceneHost.AtMenu();
        host.Run(5f);
        host.Scenes.FindFirst<MenuManager>()!.LoadFirstMap();
        Assert.True(host.RunUntil(() => host.Scenes.ActiveSceneName == "FirstMap", 10f));
        // Together with the 5 s in the menu this passes the ten-second mark, so a countdown that
        // survived the scene change would show up here.
        host.Run(8f);
        Assert.False(AdFlowCoordinator.Instance!.IsAdEligible);
    }

    [Fact]
    public void Play_pressed_just_before_the_menus_advertisement_cancels_it_and_the_house_waits_behind_its_own()
    {
        using var host = MenuSceneHost.AtMenu(h =>
            h.Engine.Service<AdNetwork>().Settings = new AdSimulationSettings { InitDelaySeconds = 0.05f, LoadDelaySeconds = 0.1f, ShowSeconds = 1f, AutoClose = false }, ads: true);
        var net = host.Engine.Service<AdNetwork>();
        var shows = new List<string>();
        // Records the active scene at each show, which tells the menu's advertisement from the one
        // at the start of a phase.
        net.ShowStarted += _ => shows.Add(host.Scenes.ActiveSceneName);
        // Play is pressed with one second of the menu's countdown left, so the load is under way
        // when the menu's ad would have come.
        host.Run(MenuManager.AdDelaySeconds - 1f);
        host.Scenes.FindFirst<MenuManager>()!.PlayGame();
        Assert.True(host.RunUntil(() => net.CurrentShow is not null, 20f));
        Assert.Equal(new[] { "Gameplay" }, shows);   // the phase start's, not the menu's

        // Under it the house is frozen, whatever its start did.
        float now = host.Time.Time;
        // Run keeps stepping frames while game time stands still. AutoClose is off, so the ad
        // stays up until CloseShowingAd, which restores the time scale at once, without a further
        // frame.
        host.Run(2f);
        Assert.Equal(0f, host.Time.TimeScale);
        Assert.Equal(now, host.Time.Time);
        Assert.True(net.CloseShowingAd());
        Assert.Equal(1f, host.Time.TimeScale);
        Assert.True(host.RunUntil(() => NightSystem.Instance!.IsTimerRunning, 10f));
    }

    [Fact]
    public void The_social_buttons_open_their_https_addresses_as_given()
    {
        using var host = MenuSceneHost.AtMenu();
        foreach (var name in new[] { "DiscordButton", "InstagramButton", "TikTokButton", "YouTubeButton" })
            host.Find<Button>(name).OnClick.Invoke();
        // Links are recorded in the order of the clicks, so the button names above must stay in
        // the same order as these constants.
        Assert.Equal(new[] { SocialLinks.Discord, SocialLinks.Instagram, SocialLinks.TikTok, SocialLinks.YouTube }, host.App.OpenedLinks);
    }

    [Fact]
    public void Quit_asks_the_application_to_close()
    {
        using var host = MenuSceneHost.AtMenu();
        host.Find<Button>("QuitButton").OnClick.Invoke();
        Assert.True(host.App.QuitRequested);
    }

    [Fact]
    public void From_the_menu_the_house_loads_behind_the_loading_display_and_its_first_phase_starts_with_an_advertisement()
    {
        using var host = MenuSceneHost.AtMenu(h =>
            h.Engine.Service<AdNetwork>().Settings = new AdSimulationSettings { InitDelaySeconds = 0.05f, LoadDelaySeconds = 0.1f, AutoClose = true }, ads: true);
        var menu = host.Scenes.FindFirst<MenuManager>()!;
        var shows = new List<string>();
        host.Engine.Service<AdNetwork>().ShowStarted += s => shows.Add(host.Scenes.ActiveSceneName);
        menu.PlayGame();
        var bar = menu.loadingProgressBar!;
        float shown = 0f;
        // The bar is sampled after every frame because it has to reach 1 before the scene changes.
        // The time limit turns a stuck load into a failed assertion below instead of an endless
        // loop.
        while (host.Scenes.ActiveSceneName == "Menu" && host.Time.RealtimeSinceStartup < 30f)
        {
            host.Step();
            // The last step may swap scenes and destroy the bar, so it is read only while it is
            // alive.
            if (bar.IsAlive) shown = MathF.Max(shown, bar.Value);
        }
        Assert.Equal("Gameplay", host.Scenes.ActiveSceneName);
        Assert.Equal(1f, shown);
        // AutoClose ends the advertisement unaided, which lets the phase reach InProgress without
        // the test closing anything.
        Assert.True(host.RunUntil(() => NightSystem.Instance != null && NightSystem.Instance.CurrentState == NightSystem.PhaseState.InProgress, 15f));
        Assert.Equal(new[] { "Gameplay" }, shows);
    }
}
