/*
 * Checks how the update manager turns each simulated answer of the update service into events and
 * log lines. Start scripts the service's answer and the player's reply to the prompt, then loads a
 * scene whose manager records its events in a list. It returns before any frame has run, so each
 * test controls the time from the first frame on. The check begins after the manager's delay, and
 * the service answers 0.1 s later.
 */
using HollowHours;
using Lantern;
using Lantern.NativeServices;

namespace Game.Tests.Shell;

public class OptionalUpdateManagerTests
{
    private static (HeadlessHost Host, OptionalUpdateManager Manager, List<string> Events) Start(string answer, string promptAnswer = "dismiss", float delay = 1f)
    {
        var host = ShellHost.Create(scenes: ("Splash", _ => { }));
        host.Engine.Service<UpdateService>().Settings = new NativeServicesSettings { UpdateAnswer = answer, UpdatePromptAnswer = promptAnswer, AnswerDelaySeconds = 0.1f };
        var events = new List<string>();
        OptionalUpdateManager manager = null!;
        host.Scenes.Register("Update", _ =>
        {
            manager = new SceneObject("Update").AddComponent<OptionalUpdateManager>();
            manager.checkDelaySeconds = delay;
            // The listeners are added while the scene is being built, so even a check made on the
            // first frame is recorded.
            manager.onUpdateCheckStarted.AddListener(() => events.Add("started"));
            manager.onUpdateAvailable.AddListener(() => events.Add("available"));
            manager.onNoUpdateAvailable.AddListener(() => events.Add("none"));
            manager.onUpdateAccepted.AddListener(() => events.Add("accepted"));
            manager.onUpdateDismissed.AddListener(() => events.Add("dismissed"));
            manager.onUpdateError.AddListener(m => events.Add("error: " + m));
        });
        host.Scenes.Load("Update");
        return (host, manager, events);
    }

    /// <summary>
    /// A "no-update" error counts as being up to date, cancelling counts as dismissing, and an
    /// update already downloaded still goes through the prompt. An update in progress raises
    /// nothing beyond the start. A missing network has its own message, while other errors carry
    /// the service's text.
    /// </summary>
    [Theory]
    [InlineData("none", "dismiss", "started,none")]
    [InlineData("error:no-update", "dismiss", "started,none")]
    [InlineData("available", "dismiss", "started,available,dismissed")]
    [InlineData("available", "accept", "started,available,accepted")]
    [InlineData("available", "cancel", "started,available,dismissed")]
    [InlineData("downloaded", "accept", "started,available,accepted")]
    [InlineData("in-progress", "dismiss", "started")]
    [InlineData("error:no-network", "dismiss", "started,error: No internet connection - cannot check for updates.")]
    [InlineData("error:other", "dismiss", "started,error: Update check failed: Simulated update service error (other).")]
    public void Each_answer_of_the_update_service_ends_in_its_events(string answer, string promptAnswer, string expected)
    {
        var (host, _, events) = Start(answer, promptAnswer);
        using var __ = host;
        host.Run(4f);
        // Joining the list checks the order as well as the events, and an extra or repeated event
        // fails too.
        Assert.Equal(expected, string.Join(",", events));
    }

    [Fact]
    public void The_latest_version_never_shows_a_prompt()
    {
        var (host, _, _) = Start("none");
        using var __ = host;
        int prompts = 0;
        host.Engine.Service<UpdateService>().PromptShown += _ => prompts++;
        host.Run(3f);
        Assert.Equal(0, prompts);
        Assert.Equal(1, host.Count(LogLevel.Info, "[OptionalUpdateManager] App is up to date."));
    }

    [Fact]
    public void A_half_finished_download_logs_its_progress_and_raises_nothing()
    {
        var (host, manager, events) = Start("available");
        using var __ = host;
        var svc = host.Engine.Service<UpdateService>();
        // Turns off the scripted reply, so the prompt stays open until Accept is called below. The
        // check itself comes after 1 s, well after this line.
        svc.AutoAnswerSeconds = null;
        host.Run(2f);
        svc.Accept();
        // The accepted event does not come with the Accept call: 0.3 s later only the 25% line
        // exists, and the event is there by the check a second after that. Each progress figure is
        // logged once.
        host.Run(0.3f);
        Assert.Equal(1, host.Count(LogLevel.Info, "[OptionalUpdateManager] Update download progress: 25.0%"));
        Assert.DoesNotContain("accepted", events);
        host.Run(1f);
        Assert.Equal(1, host.Count(LogLevel.Info, "[OptionalUpdateManager] Update download progress: 50.0%"));
        Assert.Contains("accepted", events);
    }

    /// <summary>
    /// Zero and negative delays start the check within the single frame that is run, while a delay
    /// of 1 s has raised nothing by then.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(-2f, 1)]
    [InlineData(1f, 0)]
    public void A_delay_of_zero_or_less_checks_on_the_first_frame(float delay, int checksAfterOneFrame)
    {
        var (host, _, events) = Start("none", delay: delay);
        using var __ = host;
        host.Step();
        Assert.Equal(checksAfterOneFrame, events.Count(e => e == "started"));
    }

    [Fact]
    public void A_platform_without_the_service_only_warns()
    {
        var (host, _, events) = Start("unsupported");
        using var __ = host;
        host.Run(2f);
        // Not even the started event is raised. The prefix alone is matched below, so the manager
        // may log only one warning of any wording.
        Assert.Empty(events);
        Assert.Equal(1, host.Count(LogLevel.Warning, "[OptionalUpdateManager] "));
    }
}
