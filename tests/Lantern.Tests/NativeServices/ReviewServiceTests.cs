/*
 * Tests when the review prompt may show: not in the first run, once per run at most, and once per
 * app version. The run count and the last prompted version live in the host's settings, so tests
 * either repeat runs over one data folder or write those keys directly.
 */
using Lantern;
using Lantern.NativeServices;

namespace Lantern.Tests.NativeServices;

public class ReviewServiceTests
{
    /// <summary>
    /// Each call is one run of the program: disposing the host ends it, and the next call over the
    /// same folder picks up its saved settings.
    /// </summary>
    private static bool AskInRun(string folder)
    {
        using var host = new HeadlessHost(new HostOptions { DataFolder = folder });
        var review = host.Engine.Service<ReviewService>();
        bool shown = review.RequestReview(withConfirmation: true);
        Assert.False(review.RequestReview(withConfirmation: true));   // once a run at most
        return shown;
    }

    [Fact]
    public void The_prompt_never_shows_in_the_first_run_and_at_most_once_per_version()
    {
        string folder = Directory.CreateTempSubdirectory("hollowhours-review-").FullName;
        try
        {
            // The elements are evaluated in order, so these are runs one to four. The second run
            // asks, and the later ones are refused because this version has already asked.
            var shown = new[] { AskInRun(folder), AskInRun(folder), AskInRun(folder), AskInRun(folder) };
            Assert.Equal(new[] { false, true, false, false }, shown);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_new_version_may_ask_again()
    {
        using var host = new HeadlessHost();
        // Five runs get past the first-run rule, and the older version differs from the current
        // one, so the prompt may show and the current version is recorded.
        host.Settings.SetInt(ReviewService.RunsKey, 5);
        host.Settings.SetString(ReviewService.PromptedVersionKey, "0.0.1-older");
        Assert.True(host.Engine.Service<ReviewService>().RequestReview(withConfirmation: false));
        Assert.Equal(host.App.Version, host.Settings.GetString(ReviewService.PromptedVersionKey));
    }
}
