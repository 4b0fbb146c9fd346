using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Lantern.Raylib;

/// <summary>
/// Frame-time samples of a windowed run, split by phase, with the median and 90th percentile of each.
/// The arrays are made up front, so recording allocates nothing.
/// </summary>
public sealed class FrameBench
{
    public enum Phase { Frame, Update, Physics, Scene3D, Ui, Present, Audio }
    public const int PhaseCount = 7;
    private static readonly string[] Names = { "frame", "update", "physics", "3d", "ui", "present", "audio" };

    private readonly double[][] _samples;
    private readonly double[] _current = new double[PhaseCount];
    private readonly int[] _draws;
    private int _currentDraws;
    private int _count;
    private TimeSpan _cpuStart, _cpuEnd;
    private long _wallStart, _wallEnd;

    public FrameBench(int frames)
    {
        if (frames <= 0) throw new ArgumentOutOfRangeException(nameof(frames));
        _samples = new double[PhaseCount][];
        for (int i = 0; i < PhaseCount; i++) _samples[i] = new double[frames];
        _draws = new int[frames];
    }

    public int Capacity => _samples[0].Length;

    /// <summary>Marks the start of recording: the process's processor time and the clock.</summary>
    public void Begin()
    {
        using var p = System.Diagnostics.Process.GetCurrentProcess();
        _cpuStart = p.TotalProcessorTime;
        _wallStart = Stopwatch.GetTimestamp();
    }

    /// <summary>Marks the end of recording.</summary>
    public void End()
    {
        using var p = System.Diagnostics.Process.GetCurrentProcess();
        _cpuEnd = p.TotalProcessorTime;
        _wallEnd = Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// Processor milliseconds the whole process (the software rasteriser's threads included) spent per frame:
    /// the work itself, which other programs on the machine slow down far less than the wall clock.
    /// </summary>
    public double CpuPerFrame => _count == 0 ? 0 : (_cpuEnd - _cpuStart).TotalMilliseconds / _count;
    public int Count => _count;
    public bool IsFull => _count == Capacity;

    /// <summary>Adds <paramref name="ticks"/> (stopwatch ticks) to a phase of the frame being recorded.</summary>
    public void Add(Phase phase, long ticks) => _current[(int)phase] += ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Sets the draw calls of the frame being recorded.</summary>
    public void SetDraws(int draws) => _currentDraws = draws;

    /// <summary>Closes the frame being recorded; its update is what the frame had beyond the named phases.</summary>
    public void EndFrame()
    {
        if (_count < Capacity)
        {
            for (int i = 0; i < PhaseCount; i++) _samples[i][_count] = _current[i];
            _draws[_count] = _currentDraws;
            _count++;
        }
        Array.Clear(_current);
        _currentDraws = 0;
    }

    /// <summary>The median of the frames' draw calls.</summary>
    public int MedianDraws()
    {
        if (_count == 0) return 0;
        var sorted = new int[_count];
        Array.Copy(_draws, sorted, _count);
        Array.Sort(sorted);
        return sorted[(_count - 1) / 2];
    }

    public double Median(Phase p) => Percentile(p, 0.5);
    public double P90(Phase p) => Percentile(p, 0.9);

    private double Percentile(Phase p, double q)
    {
        if (_count == 0) return 0;
        var sorted = new double[_count];
        Array.Copy(_samples[(int)p], sorted, _count);
        Array.Sort(sorted);
        int i = (int)Math.Ceiling(q * _count) - 1;
        return sorted[Math.Clamp(i, 0, _count - 1)];
    }

    /// <summary>One line: "frames N; frame median M ms p90 P ms; update ...".</summary>
    public string Summary(string label)
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        sb.Append(ci, $"bench {label}: {_count} frames; median {Median(Phase.Frame):F2} ms ({1000 / Math.Max(1e-6, Median(Phase.Frame)):F1} fps), p90 {P90(Phase.Frame):F2} ms; split (median/p90 ms)");
        for (int i = 1; i < PhaseCount; i++)
            sb.Append(ci, $" {Names[i]} {Median((Phase)i):F2}/{P90((Phase)i):F2}");
        sb.Append(ci, $"; draws {MedianDraws()}; cpu {CpuPerFrame:F1} ms/frame");
        return sb.ToString();
    }
}

