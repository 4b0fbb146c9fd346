/*
 * Checks how CameraAnimationImporter reads a JSON path and plays it onto its own transform.
 * PathJson writes a path that moves along x alone, so a pose can be checked as one number, and
 * Host loads a scene with one importer under a parent. The tests then step by fixed frame times
 * and compare CurrentTime, IsPlaying and the local position with values worked out by hand.
 * Between them they cover looping, stopping at the end, speed, empty paths, bad files and a manual
 * Play.
 */
using System.Numerics;
using Lantern;

namespace HollowHours.Tests;

public class CameraAnimationImporterTests
{
    /// <summary>A path along x: at time t the position is (x, 0, 0) for each (t, x) given.</summary>
    internal static string PathJson(params (float Time, float X)[] frames)
    {
        var parts = new List<string>();
        // The pair (0.25, 10) becomes a frame with time 0.25 and pos [10,0,0]. Invariant
        // formatting keeps the decimal point whatever the machine's culture.
        foreach (var (t, x) in frames)
            parts.Add(FormattableString.Invariant($"{{\"time\":{t},\"pos\":[{x},0,0],\"rot\":[0,0,0,1]}}"));
        return "{\"fps\":30,\"relativeMode\":false,\"frames\":[" + string.Join(",", parts) + "]}";
    }

    /// <summary>
    /// setup runs while the scene is built, before the first frame, so it can still decide whether
    /// the path starts by itself. No frame has been stepped on return, and the caller has to
    /// dispose the host.
    /// </summary>
    private static (TestHost T, CameraAnimationImporter Importer) Host(string json, Action<CameraAnimationImporter>? setup = null, float frameTime = 0.1f)
    {
        CameraAnimationImporter? made = null;
        var t = TestHost.WithFixture(_ =>
        {
            var frame = new SceneObject("Path Frame");
            made = new SceneObject("Path", frame.Transform).AddComponent<CameraAnimationImporter>();
            made.animationFile = new TextAsset("test path", json);
            setup?.Invoke(made);
        }, frameTime);
        t.Load();
        return (t, made!);
    }

    [Fact]
    public void A_looping_path_of_two_seconds_continues_at_half_a_second_after_two_and_a_half()
    {
        var (t, importer) = Host(PathJson((0, 0), (2, 20)), i => i.loop = true, frameTime: 0.1f);
        using (t)
        {
            t.Step(25);   // the first frame starts it and advances with the rest: 2.5 s
            Assert.True(importer.IsPlaying);
            // 2.5 s less one pass of 2 s leaves 0.5 s, a quarter of the path, so x is 20 / 4 = 5.
            Assert.Equal(0.5f, importer.CurrentTime, 4);
            Assert.Equal(5f, importer.Transform.LocalPosition.X, 3);
        }
    }

    [Fact]
    public void A_path_that_does_not_loop_stops_on_its_last_frame_and_applies_it_on_that_frame()
    {
        var (t, importer) = Host(PathJson((0, 0), (0.25f, 10)), frameTime: 0.1f);
        using (t)
        {
            t.Step(2);
            Assert.True(importer.IsPlaying);
            // A value that is not on the path, so the next check tells whether the importer wrote
            // the pose in that frame.
            importer.Transform.LocalPosition = new Vector3(-99, 0, 0);
            t.Step();   // 0.3 s > 0.25 s: clamped to the end and stopped
            Assert.False(importer.IsPlaying);
            // Compared without tolerance, because the time is set to the path's end and does not
            // stay at the 0.3 s that has passed.
            Assert.Equal(0.25f, importer.CurrentTime);
            Assert.Equal(10f, importer.Transform.LocalPosition.X, 4);
            importer.Transform.LocalPosition = new Vector3(-99, 0, 0);
            t.Step();
            Assert.Equal(-99f, importer.Transform.LocalPosition.X);   // stopped: the pose is left alone
        }
    }

    /// <summary>
    /// The file lasts 4 s, so speed 2 gives 4 / 2 = 2 s and speed 0.5 gives 4 / 0.5 = 8 s. For zero
    /// and negative speeds a division would give infinity or a negative length, so the file's 4 s
    /// is reported as it is.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f, true)]
    [InlineData(0.5f, 8f, true)]
    [InlineData(0f, 4f, false)]    // no forward speed: Duration is the file's and nothing plays
    [InlineData(-1f, 4f, false)]
    public void The_speed_scales_the_reported_duration_and_a_path_without_forward_speed_does_not_play(float speed, float duration, bool plays)
    {
        var (t, importer) = Host(PathJson((0, 0), (4, 40)), i => i.speedMultiplier = speed);
        using (t)
        {
            t.Step();
            Assert.Equal(duration, importer.Duration, 4);
            Assert.Equal(plays, importer.IsPlaying);
            Assert.Equal(!plays, t.Logged(CameraAnimationImporter.EmptyDataError));
        }
    }

    [Theory]
    [InlineData("{\"frames\":[]}")]
    [InlineData("{}")]
    [InlineData("{\"frames\":[{\"time\":0,\"pos\":[1,0,0],\"rot\":[0,0,0,1]}]}")]
    [InlineData("{\"frames\":[{\"time\":0,\"pos\":[1,0,0],\"rot\":[0,0,0,1]},{\"time\":0,\"pos\":[2,0,0],\"rot\":[0,0,0,1]}]}")]
    public void A_path_without_frames_or_without_length_counts_as_empty_even_when_looping(string json)
    {
        // Looping makes this the harder case: wrapping the time by a length of zero would give
        // NaN, and the position check below would catch it.
        var (t, importer) = Host(json, i => i.loop = true);
        using (t)
        {
            t.Step(5);
            Assert.False(importer.IsPlaying);
            Assert.True(t.Logged(CameraAnimationImporter.EmptyDataError));
            Assert.True(MathUtil.IsFinite(importer.Transform.LocalPosition));
        }
    }

    [Fact]
    public void A_bad_file_logs_why_and_keeps_the_path_read_before()
    {
        var (t, importer) = Host(PathJson((0, 0), (2, 20)), i => i.playOnStart = false);
        using (t)
        {
            // The first frame reads the file even though playOnStart is off, so there is a good
            // path to fall back on.
            t.Step();
            Assert.Equal(2, importer.AnimationData!.frames.Count);
            // The pos entry has two numbers where three are needed, and the logged error has to
            // name both the frame and the field.
            importer.animationFile = new TextAsset("broken", "{\"frames\":[{\"time\":0,\"pos\":[0,0],\"rot\":[0,0,0,1]}]}");
            importer.LoadAnimation();
            Assert.Contains(t.Lines(LogLevel.Error), m => m.StartsWith(CameraAnimationImporter.ParseErrorPrefix + "frame 0: \"pos\"", StringComparison.Ordinal));
            Assert.Equal(2, importer.AnimationData!.frames.Count);
            // Playing after the failed load shows that the old path is still usable, not merely
            // still there.
            importer.Play();
            Assert.True(importer.IsPlaying);
        }
    }

    [Fact]
    public void Play_leaves_the_pose_alone_until_the_next_frame()
    {
        var (t, importer) = Host(PathJson((0, 5), (0.4f, 15)), i => i.playOnStart = false, frameTime: 0.1f);
        using (t)
        {
            t.Step();
            Assert.False(importer.IsPlaying);
            importer.Transform.LocalPosition = new Vector3(-1, 0, 0);
            importer.Play();
            Assert.True(importer.IsPlaying);
            Assert.Equal(-1f, importer.Transform.LocalPosition.X);
            t.Step();
            // One step is 0.1 s of 0.4 s, a quarter of the way from 5 to 15, so x is 5 + 2.5 =
            // 7.5. The first frame after Play already advances the time and does not show the
            // starting pose.
            Assert.Equal(7.5f, importer.Transform.LocalPosition.X, 3);
        }
    }
}
