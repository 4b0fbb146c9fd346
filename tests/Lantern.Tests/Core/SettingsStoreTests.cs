/*
 * Checks that settings written to a JSON file come back whole and with their kinds, even after a
 * broken file, leftover temporary files or competing writers. Most tests save through one
 * SettingsStore and read through a second one on the same path, so a value has to pass through the
 * disk to be seen. The host test relies on disposal to save, and the last class reads the file
 * directly while another task keeps saving it.
 */
using System.Text;
using Lantern;

namespace Lantern.Tests.Core;

public class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each gets its own empty
    /// folder and the directory listings below show just that case's files.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("hh-settings-").FullName;
    private string FilePath => Path.Combine(_dir, "settings.json");
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Values_survive_a_save_and_reload_with_their_kinds()
    {
        var s = new SettingsStore(FilePath);
        s.SetInt("CurrentNight", 4);
        s.SetFloat("CameraSensitivity", 1.25f);
        s.SetString("SelectedLanguage", "Español");
        s.Save();
        var t = new SettingsStore(FilePath);
        t.Load();
        Assert.Equal(4, t.GetInt("CurrentNight", 1));
        Assert.Equal(1.25f, t.GetFloat("CameraSensitivity", 1));
        Assert.Equal("Español", t.GetString("SelectedLanguage"));
        Assert.Equal(7, t.GetInt("CameraSensitivity", 7));   // a float is not an int
        Assert.False(t.HasKey("Missing"));
    }

    [Fact]
    public void A_half_written_temporary_file_leaves_the_last_good_save_intact()
    {
        var s = new SettingsStore(FilePath);
        s.SetInt("CurrentNight", 3);
        s.Save();
        // A crash mid-save leaves a truncated temporary file beside the good one.
        File.WriteAllText(FilePath + ".4242-0123456789abcdef.tmp", "{\"CurrentNight\": {\"int\": 9", Encoding.UTF8);
        File.WriteAllText(FilePath + ".tmp", "{", Encoding.UTF8);   // an older build's name
        var t = new SettingsStore(FilePath);
        t.Load();
        Assert.Equal(3, t.GetInt("CurrentNight"));
        // Both leftovers must be gone once the new store has loaded, and neither may have been
        // read: the value is still 3, not the 9 in the truncated file.
        Assert.Equal(new[] { FilePath }, Directory.GetFiles(_dir));
    }

    [Fact]
    public async Task Two_writers_saving_at_once_never_share_a_temporary_file()
    {
        // Two stores on one file stand for two copies of the game: with one temporary name, one save
        // would fail or rename the other's half-written file into place.
        var a = new SettingsStore(FilePath);
        var b = new SettingsStore(FilePath);
        // The two stores hold different keys, so the keys in the final file tell whose save landed
        // last.
        for (int k = 0; k < 50; k++) { a.SetString("a" + k, new string('a', 200)); b.SetString("b" + k, new string('b', 200)); }
        var writers = new[] { a, b }.Select(s => Task.Run(() => { for (int i = 0; i < 200; i++) s.Save(); })).ToArray();
        await Task.WhenAll(writers);   // a failed save would throw here
        var t = new SettingsStore(FilePath);
        t.Load();
        // Exclusive or: both keys would mean mixed contents, and neither would mean a lost save.
        Assert.True(t.HasKey("a49") ^ t.HasKey("b49"));   // one whole file, of one writer
        Assert.Equal(new[] { FilePath }, Directory.GetFiles(_dir));
    }

    /// <summary>
    /// Three ways to be unreadable: broken syntax, valid JSON whose root is an array where the
    /// settings need an object, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void A_corrupt_file_is_set_aside_logged_and_the_defaults_stand(string content)
    {
        File.WriteAllText(FilePath, content);
        var sink = new CaptureLogSink();
        // Log is static, so the sink must come off again in the finally block, or it would go on
        // collecting lines after this test.
        Log.AddSink(sink);
        try
        {
            var s = new SettingsStore(FilePath);
            s.Load();
            Assert.Equal(1, s.GetInt("CurrentNight", 1));
            Assert.False(File.Exists(FilePath));
            // The damaged file is kept under a new name, which leaves settings.json free for the
            // save further down.
            Assert.Single(Directory.GetFiles(_dir, "settings.json.corrupt-*"));
            Assert.Contains(sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("could not be read"));
            s.SetInt("CurrentNight", 2);
            s.Save();
            var again = new SettingsStore(FilePath);
            again.Load();
            Assert.Equal(2, again.GetInt("CurrentNight"));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void A_host_disposed_saves_its_settings()
    {
        // Save isn't called here: leaving the using block is what writes the file, and the second
        // host reads it from the same data folder while being constructed.
        using (var host = new HeadlessHost(new HostOptions { DataFolder = _dir }))
        {
            host.Settings.SetInt("HighestNight", 5);
        }
        using var again = new HeadlessHost(new HostOptions { DataFolder = _dir });
        Assert.Equal(5, again.Settings.GetInt("HighestNight"));
    }
}

public class SettingsAtomicityTests
{
    [Fact]
    public async Task A_reader_at_any_moment_of_repeated_saves_sees_a_whole_file()
    {
        var dir = Directory.CreateTempSubdirectory("hh-atomic-").FullName;
        try
        {
            var path = Path.Combine(dir, "settings.json");
            var store = new SettingsStore(path);
            for (int k = 0; k < 50; k++) store.SetString("key" + k, new string('x', 200));
            // Saved once before the writer starts, so the file exists and holds key49 from the
            // first read on.
            store.Save();
            var writer = Task.Run(() =>
            {
                for (int i = 0; i < 300; i++) { store.SetInt("round", i); store.Save(); }
            });
            int reads = 0;
            while (!writer.IsCompleted)
            {
                // What a game killed at this instant would find on disk.
                string text;
                // A read that collides with a save is tried again and isn't counted; only text
                // that was actually read is judged.
                try { text = File.ReadAllText(path); }
                catch (IOException) { continue; }
                // Parse throws on cut-off text, which fails the test. The key49 check also catches
                // text that parses but has lost entries, since that key was set before the first
                // save.
                var node = System.Text.Json.Nodes.JsonNode.Parse(text);
                Assert.NotNull(node?["key49"]);
                reads++;
            }
            // Rethrows any exception from a save on the writer task.
            await writer;
            // Without this the test could pass having checked nothing, if the writer finished
            // before the first successful read.
            Assert.True(reads > 0);
        }
        finally { Directory.Delete(dir, true); }
    }
}
