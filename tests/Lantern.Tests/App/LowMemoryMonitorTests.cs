/*
 * Checks when LowMemoryMonitor raises the app's LowMemory event and how MemInfoReader gets the
 * free memory from meminfo text. Start replaces the monitor's memory reading with a fixed figure,
 * so the warnings depend only on simulated time and key presses.
 */
namespace Lantern.Tests.App;

public class LowMemoryMonitorTests
{
    private static (HeadlessHost, LowMemoryMonitor, List<int>) Start(long? availableMB)
    {
        var host = new HeadlessHost();
        var raised = new List<int>();
        // Keeps the frame number of each warning, so the list's length is the number raised.
        host.App.LowMemory += () => raised.Add((int)host.Time.FrameCount);
        var monitor = host.Engine.Service<LowMemoryMonitor>();
        monitor.ThresholdMB = 256;
        monitor.ReadAvailableMB = () => availableMB;
        return (host, monitor, raised);
    }

    [Theory]
    [InlineData(100L, 2)]
    [InlineData(255L, 2)]
    [InlineData(256L, 0)]
    [InlineData(8000L, 0)]
    [InlineData(null, 0)]
    public void Free_memory_under_the_threshold_warns_at_most_every_five_seconds(long? available, int warnings)
    {
        var (host, monitor, raised) = Start(available);
        using var _ = host;
        // Eleven seconds give two warnings at one per five. A reading equal to the threshold is
        // not under it, and null, an unknown amount, raises none.
        host.Run(11f);
        Assert.Equal(warnings, raised.Count);
        Assert.Equal(warnings, monitor.WarningsRaised);
    }

    [Fact]
    public void The_debug_key_raises_one_warning_per_press()
    {
        // Plenty of memory, so the key alone can cause the warning, and holding it for half a
        // second must not repeat it.
        var (host, _, raised) = Start(8000);
        using var __ = host;
        host.Input.SetKey(Key.F9, true);
        host.Run(0.5f);
        host.Input.SetKey(Key.F9, false);
        host.Step();
        Assert.Single(raised);
    }

    /// <summary>
    /// Kilobytes become megabytes by 1024: 2097152 / 1024 = 2048. A missing line or a missing
    /// number gives null, not 0.
    /// </summary>
    [Theory]
    [InlineData("MemTotal:       16000000 kB\nMemFree:  100 kB\nMemAvailable:    2097152 kB\n", 2048L)]
    [InlineData("MemAvailable:0 kB\n", 0L)]
    [InlineData("MemTotal: 5 kB\n", null)]
    [InlineData("MemAvailable:   kB\n", null)]
    public void The_available_memory_is_read_from_meminfo_text(string text, long? expectedMB)
    {
        Assert.Equal(expectedMB, MemInfoReader.Parse(System.Text.Encoding.ASCII.GetBytes(text)));
    }

    [Fact]
    public void Reading_the_machines_meminfo_again_allocates_nothing()
    {
        if (!File.Exists("/proc/meminfo")) return;
        using var reader = new MemInfoReader();
        // The first read stays outside the measurement.
        Assert.NotNull(reader.ReadAvailableMB());
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) reader.ReadAvailableMB();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
