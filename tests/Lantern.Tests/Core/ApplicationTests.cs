/*
 * Checks the host from start to disposal: resetting statics, sending the quit call, opening links
 * and laying out the data folder. Counters are static and outlive a host, so tests compare them
 * with a value taken beforehand.
 */
using Lantern;

namespace Lantern.Tests.Core;

public class ApplicationTests
{
    public static int Resets;

    /// <summary>
    /// Found by its attribute and called by the host, which is why nothing here calls it.
    /// </summary>
    [ResetStatics]
    private static void CountReset() => Resets++;

    private sealed class Quitter : Behaviour
    {
        public static int Quits;
        protected override void OnApplicationQuit() => Quits++;
    }

    [Fact]
    public void Statics_are_reset_before_the_first_scene_and_again_when_the_host_goes()
    {
        int before = Resets;
        // There is no using here because disposing is itself a step of the test, with checks after
        // it.
        var host = new HeadlessHost();
        host.Scenes.Register("S", _ => new SceneObject("q").AddComponent<Quitter>());
        host.Scenes.LoadFirst();
        Assert.Equal(before + 1, Resets);
        int quits = Quitter.Quits;
        host.Dispose();
        Assert.Equal(quits + 1, Quitter.Quits);
        Assert.Equal(before + 2, Resets);
        Assert.Null(Engine.Current);
    }

    /// <summary>
    /// Only an absolute https address passes. A refused one returns false and leaves OpenedLinks
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/page", true)]
    [InlineData("http://example.org/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("https://x.org/a b; rm -rf ~", true)]   // one argument, escaped: never a shell string
    [InlineData("not a url", false)]
    public void Only_https_links_are_opened(string url, bool opened)
    {
        using var host = new HeadlessHost();
        Assert.Equal(opened, host.App.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, host.App.OpenedLinks.Count);
    }

    [Fact]
    public void The_data_folder_holds_settings_cache_and_state()
    {
        var dir = Directory.CreateTempSubdirectory("hh-app-").FullName;
        try
        {
            // The host is declared inside the try block so that it is disposed, and its log file
            // let go, before finally deletes the folder.
            using var host = new HeadlessHost(new HostOptions { DataFolder = dir, LogToFile = true });
            Assert.StartsWith(dir, host.App.PersistentDataPath);
            Assert.StartsWith(dir, host.App.TemporaryCachePath);
            Log.Info("hello ünïcode");
            // The file is read while the host is still running, so each line must reach the disk
            // at once and the file must be open to other readers.
            Assert.Contains("hello ünïcode", File.ReadAllText(host.App.LogFilePath));
            Assert.True(host.App.SystemMemoryMB > 0);
            Assert.Contains("Low", host.App.QualityLevelNames);
        }
        finally { Directory.Delete(dir, true); }
    }
}
