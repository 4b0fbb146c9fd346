/*
 * Runs HollowHours.dll as child processes to test what needs real ones: the lock on the data
 * folder, the files left after a kill, and the console output. Each test has its own root folder,
 * handed to the child through HOLLOWHOURS_DATA_DIR. Start launches a child and collects its
 * streams, Exit waits for its code, and ReadLog reads the log even while a child writes it.
 * Children are disposed at the end of the test method, before Dispose deletes the root they use.
 */
using System.Diagnostics;
using System.Text;

namespace HollowHours.Program.Tests;

/// <summary>The built program, started as its own processes on one data folder.</summary>
public sealed class DataFolderOwnerTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("hollowhours-owner-").FullName;
    /// <summary>
    /// This path and LogPath must match where the program puts its files under the root, because
    /// tests write the settings before a start and read both files afterwards.
    /// </summary>
    private string SettingsPath => Path.Combine(_root, "data", "settings.json");
    private string LogPath => Path.Combine(_root, "state", "hollowhours.log");

    private const string StoredProgress = """{ "CurrentNight": { "int": 5 }, "HighestNight": { "int": 5 } }""";

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// Owns one child process. The stream handlers append to the two builders from other threads,
    /// so they and the getters lock the same builder.
    /// </summary>
    private sealed class Copy(Process process, StringBuilder errors, StringBuilder output) : IDisposable
    {
        public Process Process { get; } = process;
        public string Errors { get { lock (errors) return errors.ToString(); } }
        public string Output { get { lock (output) return output.ToString(); } }
        private bool _gone;
        public void Dispose()
        {
            // The first copy is disposed by hand and again by its using; without the flag the
            // second call would query a Process already disposed.
            if (_gone) return;
            _gone = true;
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            // Kill does not wait. The child must be gone before another copy claims the folder or
            // the root is deleted.
            Process.WaitForExit();
            Process.Dispose();
        }
    }

    private Copy Start(params string[] args)
    {
        // The dotnet command line sets DOTNET_HOST_PATH, so the child uses the same host as the
        // tests; otherwise dotnet is looked up on the path.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "HollowHours.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOLLOWHOURS_DATA_DIR"] = _root;
        psi.Environment["HOLLOWHOURS_ADSIM_FILL_RATE"] = "0";
        var errors = new StringBuilder();
        var output = new StringBuilder();
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        // Both streams are read as they fill, so a child cannot block on a full pipe.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return new Copy(p, errors, output);
    }

    private static async Task<int> Exit(Copy copy)
    {
        // A child that hangs makes the wait throw after two minutes, and the caller's using then
        // kills it.
        using var cancel = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await copy.Process.WaitForExitAsync(cancel.Token);
        return copy.Process.ExitCode;
    }

    private string ReadLog()
    {
        // Sharing must allow writing, because the first copy still has its log open.
        using var s = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd();
    }

    [Fact]
    public async Task A_second_copy_on_the_same_data_folder_is_refused_and_the_first_keeps_its_progress_and_its_log()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        File.WriteAllText(SettingsPath, StoredProgress);
        // The huge duration keeps this copy running until the test kills it.
        using var first = Start("--headless", "--seconds", "100000", "--scene", "Menu");
        // The first owns the folder once its log has its first line (the lock is taken before the log opens).
        using (var waiting = new CancellationTokenSource(TimeSpan.FromMinutes(2)))
        {
            while (!(File.Exists(LogPath) && new FileInfo(LogPath).Length > 0))
            {
                // Fails at once with the child's own errors instead of polling until the timeout.
                Assert.False(first.Process.HasExited, "the first copy ended early: " + first.Errors);
                await Task.Delay(50, waiting.Token);
            }
        }
        // Kept as a prefix to compare with, since the first copy may add lines while the second
        // starts.
        string firstLines = ReadLog();

        using (var second = Start("--headless", "--seconds", "1"))
        {
            Assert.Equal(1, await Exit(second));
            Assert.Equal($"HollowHours is already running on the data folder '{Path.Combine(_root, "data")}'; only one copy can use it at a time.",
                second.Errors.Trim());
        }
        Assert.False(first.Process.HasExited);
        Assert.StartsWith(firstLines, ReadLog());   // the second copy did not truncate the first's log
        first.Dispose();   // killed, as a player's crash would

        // Neither the refused copy nor the kill may have led to the settings being set aside as
        // corrupt.
        Assert.Empty(Directory.GetFileSystemEntries(Path.GetDirectoryName(SettingsPath)!, "settings.json.corrupt-*"));
        using var third = Start("--headless", "--seconds", "1", "--scene", "Menu");   // the kill freed the folder
        Assert.Equal(0, await Exit(third));
        string settings = File.ReadAllText(SettingsPath);
        // The stored text had this entry on one line, so finding it indented shows that the
        // program rewrote the file and kept night 5.
        Assert.Contains("\"CurrentNight\": {\n    \"int\": 5", settings.Replace("\r", ""));
    }

    [Fact]
    public async Task A_corrupt_settings_file_is_reported_on_the_console_and_in_the_log_of_a_headless_run()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        // The braces and values are well formed; the repeated CurrentNight key is what makes the
        // file unreadable to the program.
        File.WriteAllText(SettingsPath, """{ "CurrentNight": { "int": 4 }, "CurrentNight": { "int": 9 } }""");
        using var run = Start("--headless", "--seconds", "1", "--scene", "Menu");
        Assert.Equal(0, await Exit(run));
        string warning = $"WARN  Settings file '{SettingsPath}' could not be read";
        Assert.Contains(warning, run.Errors);
        // The level prefix is cut off, so the log only has to hold the message.
        Assert.Contains(warning["WARN  ".Length..], ReadLog());
    }

    [Fact]
    public async Task The_nightmare_option_starts_the_gameplay_scene_and_skips_its_night_into_the_nightmare()
    {
        // No --scene is passed: the option has to choose Gameplay by itself, as the closing line
        // on standard output confirms.
        using var run = Start("--nightmare", "--headless", "--seconds", "20");
        Assert.Equal(0, await Exit(run));
        Assert.Contains("INFO  --nightmare: the Nightmare has begun.", run.Errors);   // the log goes to the error stream
        Assert.Contains("scene 'Gameplay'; 0 errors logged.", run.Output);
    }
}
