/*
 * Checks the two log sinks by what they leave behind: the in-memory one by its retained lines and
 * drop count, the file one by the text found on disk. Each test builds its own sinks, and the file
 * test works in a fresh temporary folder that it deletes even when an assertion fails.
 */
using Lantern;

namespace Lantern.Tests.Core;

public class CaptureLogSinkTests
{
    [Fact]
    public void The_in_memory_log_keeps_a_window_of_the_most_recent_lines_in_order()
    {
        var sink = new CaptureLogSink(capacity: 3);
        for (int i = 1; i <= 7; i++) sink.Write(new LogLine(LogLevel.Info, "line " + i, null));
        Assert.Equal(new[] { "line 5", "line 6", "line 7" }, sink.Lines.Select(l => l.Message));
        Assert.Equal(4, sink.Dropped);
        sink.Clear();
        sink.Write(new LogLine(LogLevel.Warning, "after", null));
        Assert.Equal(new[] { "after" }, sink.Lines.Select(l => l.Message));
    }
}

public class FileLogSinkTests
{
    [Fact]
    public void A_new_log_file_sets_the_old_one_aside_and_a_writer_still_on_it_loses_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("lantern-log-").FullName;
        try
        {
            string path = Path.Combine(dir, "game.log");
            using var first = new FileLogSink(path);
            first.Write(new LogLine(LogLevel.Info, "first, before", null));
            // Opening the same path again renames the existing file to game.previous.log, while
            // the first sink stays open and must keep writing to the renamed file.
            using (var second = new FileLogSink(path))
            {
                first.Write(new LogLine(LogLevel.Info, "first, after", null));
                second.Write(new LogLine(LogLevel.Info, "second", null));
            }
            string previous = File.ReadAllText(Path.Combine(dir, "game.previous.log"));
            Assert.Contains("first, before", previous);
            Assert.Contains("first, after", previous);
            Assert.DoesNotContain("second", previous);
            Assert.DoesNotContain("first", File.ReadAllText(path));
        }
        finally { Directory.Delete(dir, true); }
    }
}
