using Lantern;

namespace Lantern.Tests.Core;

/// <summary>The data folder: one owner at a time, and a start that survives whatever is found in it.</summary>
public class DataFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lantern-data-").FullName;
    private string DataPath => Path.Combine(_dir, "data");
    private string SettingsPath => Path.Combine(DataPath, "settings.json");

    public void Dispose() => Directory.Delete(_dir, true);

    private HeadlessHost Host(bool logToFile = false) => new(new HostOptions { DataFolder = _dir, ProductName = "Tester", LogToFile = logToFile });

    [Fact]
    public void A_second_host_on_a_locked_data_folder_is_refused_and_the_first_keeps_its_settings()
    {
        using (var first = Host())
        {
            first.Settings.SetInt("CurrentNight", 6);
            first.Settings.Save();
            var refused = Assert.Throws<DataFolderInUseException>(() => Host());
            Assert.Equal($"Tester is already running on the data folder '{DataPath}'; only one copy can use it at a time.", refused.Message);
            Assert.Same(first.Engine, Engine.Current);   // the refused host left the running one alone
            Assert.Equal(6, first.Settings.GetInt("CurrentNight"));
            first.Step();
        }
        using var next = Host();   // the lock goes with its host
        Assert.Equal(6, next.Settings.GetInt("CurrentNight"));
    }

    public static TheoryData<string, string> BrokenSettings => new()
    {
        { "duplicate key", """{ "CurrentNight": { "int": 4 }, "CurrentNight": { "int": 9 } }""" },
        { "wrong types", """{ "CurrentNight": { "string": "5" }, "Volume": { "int": "loud" }, "Name": 3 }""" },
        { "empty", "" },
        { "not UTF-8", "\u00ff\u00fe{" },
        { "a directory in its place", "" },
        { "unwritable folder", "{ \"CurrentNight\": " },
    };

    [Theory]
    [MemberData(nameof(BrokenSettings))]
    public void A_broken_settings_file_starts_on_the_defaults_with_a_warning_in_the_log(string broken, string content)
    {
        Directory.CreateDirectory(DataPath);
        if (broken == "a directory in its place") Directory.CreateDirectory(Path.Combine(SettingsPath, "inside"));
        else if (broken == "not UTF-8") File.WriteAllBytes(SettingsPath, [0xff, 0xfe, 0x7b]);
        else File.WriteAllText(SettingsPath, content);
        bool unwritable = broken == "unwritable folder";
        // The lock file is made first, as a copy that ran here before would have left it.
        if (unwritable) File.WriteAllText(Path.Combine(DataPath, DataFolderLock.FileName), "");
        using (unwritable ? new UnwritableFolder(DataPath) : null)
        {
            using (var host = Host(logToFile: true))
            {
                Assert.Equal(1, host.Settings.GetInt("CurrentNight", 1));
                Assert.Equal(1, host.Settings.GetInt("CurrentNight", 1));
                var warnings = host.LogLines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
                Assert.NotEmpty(warnings);
                if (broken == "wrong types")
                {
                    // Each key is named once, however often it is read.
                    Assert.Single(warnings, w => w.Contains("'CurrentNight'"));
                    Assert.Single(warnings, w => w.Contains("'Volume'"));
                    Assert.Single(warnings, w => w.Contains("'Name'"));
                }
                // The warning is in the log file too: the file log starts before the settings are read.
                Assert.Contains(warnings[0], File.ReadAllText(host.Engine.LogFilePath!));
                host.Settings.SetInt("CurrentNight", 2);
                host.Step();
            }
            if (unwritable)
                Assert.Equal(content, File.ReadAllText(SettingsPath));   // left as it was, never saved over
        }
        if (broken is "duplicate key" or "empty" or "not UTF-8" or "a directory in its place")
        {
            Assert.Single(Directory.GetFileSystemEntries(DataPath, "settings.json.corrupt-*"));
            using var again = Host();
            Assert.Equal(2, again.Settings.GetInt("CurrentNight", 1));   // the next save went to a fresh file
        }
    }

    [Fact]
    public void A_state_folder_that_cannot_be_written_means_a_warning_and_no_log_file()
    {
        string state = Path.Combine(_dir, "state");
        Directory.CreateDirectory(state);
        using (new UnwritableFolder(state))
        {
            using var host = Host(logToFile: true);
            Assert.Null(host.Engine.LogFilePath);
            Assert.Contains(host.LogLines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("No log file:", StringComparison.Ordinal));
            host.Step();
            Assert.Equal(1, host.Time.FrameCount);
        }
    }
}
