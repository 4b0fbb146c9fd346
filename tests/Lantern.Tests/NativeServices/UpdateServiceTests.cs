/*
 * Tests the update service, whose answers come from settings text instead of a real store. Parse
 * turns that text into a status or an error, while update requests and prompts report through
 * callbacks as the host runs frames. Each of those tests makes the request first and then runs the
 * host long enough for the callbacks to arrive.
 */
using Lantern.NativeServices;

namespace Lantern.Tests.NativeServices;

public class UpdateServiceTests
{
    /// <summary>
    /// Text that is not recognised means no update, but an unrecognised word after "error:" still
    /// counts as an error, of kind Internal. Errors carry the status Undetermined, and a null kind
    /// means that there was no error.
    /// </summary>
    [Theory]
    [InlineData("none", UpdateStatus.NoUpdate, null)]
    [InlineData("", UpdateStatus.NoUpdate, null)]
    [InlineData("gibberish", UpdateStatus.NoUpdate, null)]
    [InlineData("Available", UpdateStatus.UpdateAvailable, null)]
    [InlineData("downloaded", UpdateStatus.UpdateDownloaded, null)]
    [InlineData("in-progress", UpdateStatus.UpdateInProgress, null)]
    [InlineData("undetermined", UpdateStatus.Undetermined, null)]
    [InlineData("error:no-network", UpdateStatus.Undetermined, UpdateErrorKind.NoNetwork)]
    [InlineData("error:cancelled", UpdateStatus.Undetermined, UpdateErrorKind.CancelledByUser)]
    [InlineData("error:what", UpdateStatus.Undetermined, UpdateErrorKind.Internal)]
    public void The_answer_setting_selects_the_status_or_error(string answer, UpdateStatus status, UpdateErrorKind? kind)
    {
        var (s, e) = UpdateService.Parse(answer);
        Assert.Equal(status, s);
        Assert.Equal(kind, e?.Kind);
    }

    [Fact]
    public void By_default_no_update_is_published_and_the_answer_comes_in_a_later_frame()
    {
        using var host = new HeadlessHost();
        var svc = host.Engine.Service<UpdateService>();
        svc.Settings = new NativeServicesSettings();
        UpdateStatus? got = null;
        svc.RequestUpdateInfo(s => got = s, _ => { });
        // Checked before a frame runs: the callback must not fire inside the request itself.
        Assert.Null(got);
        host.Run(0.5f);
        Assert.Equal(UpdateStatus.NoUpdate, got);
    }

    [Fact]
    public void An_accepted_prompt_reports_download_progress_up_to_one()
    {
        using var host = new HeadlessHost();
        var svc = host.Engine.Service<UpdateService>();
        // Turns off the automatic answer, so the prompt stays open until Accept is called.
        svc.AutoAnswerSeconds = null;
        var progress = new List<float>();
        svc.ShowUpdatePrompt("t", "m", false, false, progress.Add, _ => { });
        Assert.NotNull(svc.CurrentPrompt);
        svc.Accept();
        // The prompt closes at once, while the progress arrives over the frames that follow.
        // Quarters are exact in binary, so the list can be compared without a tolerance.
        Assert.Null(svc.CurrentPrompt);
        host.Run(1f);
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, progress);
    }

    /// <summary>
    /// Dismissing reports progress 0 and no error, cancelling reports only an error, and accepting
    /// ends at progress 1.
    /// </summary>
    [Theory]
    [InlineData("dismiss", 0f, null)]
    [InlineData("cancel", null, UpdateErrorKind.CancelledByUser)]
    [InlineData("accept", 1f, null)]
    public void Without_a_window_the_prompt_answers_by_itself_from_the_settings(string answer, float? lastProgress, UpdateErrorKind? error)
    {
        using var host = new HeadlessHost();
        var svc = host.Engine.Service<UpdateService>();
        svc.Settings = new NativeServicesSettings { UpdatePromptAnswer = answer };
        // Null stands for a callback that never ran, which keeps a cancelled prompt apart from one
        // that reported 0.
        float? last = null; UpdateErrorKind? kind = null;
        svc.ShowUpdatePrompt("t", "m", false, false, p => last = p, e => kind = e.Kind);
        host.Run(2f);
        Assert.Equal(lastProgress, last);
        Assert.Equal(error, kind);
    }
}
