/*
 * Pins down how camera path JSON becomes frames and how those frames are sampled over time. The
 * parsing tests feed text to TryParse and look at the data or at the reason for refusal. The
 * sampling tests skip the parser, build frame lists in code and call Sample with a time and the
 * path's duration. Nothing here needs a scene or a running host.
 */
using System.Numerics;
using Lantern;

namespace HollowHours.Tests;

public class CameraPathFileTests
{
    /// <summary>
    /// A valid frame at time 0, put ahead of a later frame so that a row can test what happens
    /// after a good start.
    /// </summary>
    private const string Frame0 = "{\"time\":0,\"pos\":[0,1,2],\"rot\":[0,0,0,1]}";

    [Fact]
    public void A_file_is_read_into_frames_with_its_rotations_normalised_and_unknown_keys_ignored()
    {
        const string json = """
            { "fps": 30, "relativeMode": true, "author": "someone",
              "frames": [ { "time": 0, "pos": [1, 2, 3], "rot": [0, 0, 0, 2], "note": "x" },
                          { "time": 1.5, "pos": [4, 5, 6], "rot": [0, 3, 0, 4] } ] }
            """;
        Assert.True(CameraAnimationData.TryParse(json, out var data, out var error), error);
        Assert.Equal(30f, data!.fps);
        Assert.True(data.relativeMode);
        Assert.Equal(2, data.frames.Count);
        Assert.Equal(new Vector3(1, 2, 3), data.frames[0].Position);
        // The stored rotation (0, 0, 0, 2) has length 2 and becomes the identity. The next one,
        // (0, 3, 0, 4), has length 5, so its parts become 3/5 = 0.6 and 4/5 = 0.8.
        Assert.Equal(Quaternion.Identity, data.frames[0].Rotation);
        Assert.Equal(0.6f, data.frames[1].rot[1], 5);
        Assert.Equal(0.8f, data.frames[1].rot[3], 5);
        // The duration is the time of the last frame, here 1.5, and not a figure worked out from
        // fps.
        Assert.Equal(1.5f, data.Duration);
    }

    [Fact]
    public void Missing_keys_keep_their_defaults_and_a_file_without_frames_is_empty()
    {
        Assert.True(CameraAnimationData.TryParse("{}", out var data, out _));
        Assert.Equal(0f, data!.fps);
        Assert.False(data.relativeMode);
        Assert.Empty(data.frames);
        Assert.Equal(0f, data.Duration);
    }

    /// <summary>
    /// Frame numbers in the messages count from 0, so times 0, 2, 1 are reported at frame 2. The
    /// values 1e39 and 1e40 are valid JSON numbers but exceed the float range of about 3.4e38. A
    /// zero rotation is refused because it has no length to divide by.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData("[1, 2]", "one JSON object")]
    [InlineData("{frames: []}", "")]                                   // not JSON: the reader's own message
    [InlineData("{\"frames\": [" + Frame0 + ",]}", "")]                 // trailing comma
    [InlineData("{\"frames\": 3}", "\"frames\" must be an array")]
    [InlineData("{\"frames\": null}", "\"frames\" must be an array")]
    [InlineData("{\"fps\": \"thirty\"}", "\"fps\"")]
    [InlineData("{\"relativeMode\": 1}", "\"relativeMode\"")]
    [InlineData("{\"frames\": [7]}", "frame 0 is not an object")]
    [InlineData("{\"frames\": [{\"time\":-1,\"pos\":[0,0,0],\"rot\":[0,0,0,1]}]}", "frame 0: \"time\"")]
    [InlineData("{\"frames\": [{\"time\":1e40,\"pos\":[0,0,0],\"rot\":[0,0,0,1]}]}", "frame 0: \"time\"")]
    [InlineData("{\"frames\": [{\"time\":\"1\",\"pos\":[0,0,0],\"rot\":[0,0,0,1]}]}", "frame 0: \"time\"")]
    [InlineData("{\"frames\": [" + Frame0 + ",{\"time\":2,\"pos\":[0,0,0],\"rot\":[0,0,0,1]},{\"time\":1,\"pos\":[0,0,0],\"rot\":[0,0,0,1]}]}", "frame 2: \"time\" goes back")]
    [InlineData("{\"frames\": [{\"time\":0,\"pos\":[0,0],\"rot\":[0,0,0,1]}]}", "frame 0: \"pos\" must hold exactly 3")]
    [InlineData("{\"frames\": [{\"time\":0,\"pos\":[0,0,0,0],\"rot\":[0,0,0,1]}]}", "frame 0: \"pos\" must hold exactly 3")]
    [InlineData("{\"frames\": [{\"time\":0,\"pos\":[0,\"a\",0],\"rot\":[0,0,0,1]}]}", "frame 0: \"pos\"")]
    [InlineData("{\"frames\": [{\"time\":0,\"pos\":[0,1e39,0],\"rot\":[0,0,0,1]}]}", "frame 0: \"pos\"")]
    [InlineData("{\"frames\": [{\"time\":0,\"pos\":{\"x\":0},\"rot\":[0,0,0,1]}]}", "frame 0: \"pos\"")]
    [InlineData("{\"frames\": [{\"time\":0,\"rot\":[0,0,0,1]}]}", "frame 0 has no \"pos\"")]
    [InlineData("{\"frames\": [{\"time\":0,\"pos\":[0,0,0],\"rot\":[0,0,1]}]}", "frame 0: \"rot\" must hold exactly 4")]
    [InlineData("{\"frames\": [{\"time\":0,\"pos\":[0,0,0],\"rot\":[0,0,0,0]}]}", "length is zero")]
    [InlineData("{\"frames\": [{\"time\":0,\"pos\":[0,0,0],\"rot\":[0,0,0,1e39]}]}", "frame 0: \"rot\"")]
    [InlineData("{\"frames\": [{\"time\":0,\"pos\":[0,0,0]}]}", "frame 0 has no \"rot\"")]
    [InlineData("{\"frames\": [" + Frame0 + ",{\"time\":1,\"pos\":[0,0,0],\"rot\":[0,0,0]}]}", "frame 1: \"rot\"")]
    public void A_malformed_file_is_refused_whole_with_a_reason(string json, string reasonContains)
    {
        Assert.False(CameraAnimationData.TryParse(json, out var data, out var error));
        // One bad frame discards the good ones before it too, so a caller never gets half a path.
        Assert.Null(data);
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.Contains(reasonContains, error);
    }

    /// <summary>
    /// Builds frames that move along X alone and leaves rot at its default, as the position test
    /// ignores rotation.
    /// </summary>
    private static List<CameraFrame> Path(params (float Time, float X)[] frames)
    {
        var list = new List<CameraFrame>();
        foreach (var (time, x) in frames) list.Add(new CameraFrame { time = time, pos = new[] { x, 0f, 0f } });
        return list;
    }

    [Theory]
    [InlineData(0.5f, 5f)]      // halfway between the first two frames
    [InlineData(-1f, 0f)]       // before the path: frame 0
    [InlineData(1f, 20f)]       // a cut: at the second of two equal times the path continues from it
    [InlineData(0.999f, 9.99f)] // just before the cut: still arriving at the first of the pair
    [InlineData(2f, 30f)]       // at the duration: the last frame
    [InlineData(9f, 30f)]       // after it: the last frame
    public void Sampling_a_path_interpolates_between_frames_and_holds_its_ends(float t, float expectedX)
    {
        // The two frames at time 1 form a cut: X arrives at 10, jumps to 20 and goes on to 30. At
        // 0.999 the result is 0.999 x 10 = 9.99, with no blending across the jump.
        var frames = Path((0f, 0f), (1f, 10f), (1f, 20f), (2f, 30f));
        CameraAnimationImporter.Sample(frames, t, 2f, out var position, out _);
        Assert.Equal(expectedX, position.X, 3);
    }

    [Fact]
    public void Sampling_turns_along_the_shorter_arc_between_two_frames()
    {
        var a = new CameraFrame { time = 0, pos = new float[3], rot = new[] { 0f, 0f, 0f, 1f } };
        // From no turn to a yaw of 90 degrees, the short way has its middle at 45. The long way
        // round would be 270 degrees, with its middle at 225.
        var q = MathUtil.FromEuler(0, 90, 0);
        var b = new CameraFrame { time = 1, pos = new float[3], rot = new[] { q.X, q.Y, q.Z, q.W } };
        CameraAnimationImporter.Sample(new List<CameraFrame> { a, b }, 0.5f, 1f, out _, out var rotation);
        Assert.Equal(45f, MathUtil.ToEuler(rotation).Y, 2);
    }
}
