/*
 * Turns the text of a camera path into frames in three nested steps: TryParse handles empty text
 * and broken JSON, TryRead walks the root object, and TryReadFrames checks the frames one by one.
 * Each step reports failure by returning false with a message in error, and the caller passes it
 * straight up. The object is handed out only after the last check has passed, so a failed read
 * leaves data null. Frames that come from here have finite numbers, times that never decrease and
 * rotations of length one.
 */
using System.Globalization;
using System.Text.Json;

namespace HollowHours;

/// <summary>
/// A camera-path file read into memory: an object with "fps" and "relativeMode" (read and ignored) and
/// "frames", each with "time", "pos" (3 numbers) and "rot" (a quaternion x, y, z, w). The file comes from
/// outside the code, so it is checked whole before anything uses it: a file with one bad frame is refused.
/// </summary>
[Serializable]
public class CameraAnimationData
{
    public float fps;
    public bool relativeMode;
    /// <summary>
    /// In file order, which is also time order after a successful read; Duration relies on that
    /// when it takes the last time as the length.
    /// </summary>
    public List<CameraFrame> frames = new();

    /// <summary>Seconds of the path: the last frame's time, 0 without frames.</summary>
    public float Duration => frames.Count > 0 ? frames[^1].time : 0f;

    /// <summary>
    /// Reads and checks a camera-path text. Keys that are missing keep their defaults and other keys are
    /// ignored. On failure <paramref name="error"/> says what is wrong and where.
    /// </summary>
    public static bool TryParse(string? json, out CameraAnimationData? data, out string error)
    {
        data = null;
        if (string.IsNullOrWhiteSpace(json)) { error = "the text is empty."; return false; }
        try
        {
            // Nesting deeper than 16 throws JsonException and ends up as an ordinary error; a
            // valid path needs only four levels: root, frames, frame, numbers. The document is
            // disposed on return, so the values are copied into plain fields and arrays before
            // that.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            return TryRead(doc.RootElement, out data, out error);
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }

    private static bool TryRead(JsonElement root, out CameraAnimationData? data, out string error)
    {
        data = null;
        if (root.ValueKind != JsonValueKind.Object) { error = "the file must hold one JSON object."; return false; }
        var result = new CameraAnimationData();
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "fps":
                    if (!TryFinite(p.Value, out result.fps)) { error = "\"fps\" must be a finite number."; return false; }
                    break;
                case "relativeMode":
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) { error = "\"relativeMode\" must be true or false."; return false; }
                    result.relativeMode = p.Value.GetBoolean();
                    break;
                case "frames":
                    if (p.Value.ValueKind != JsonValueKind.Array) { error = "\"frames\" must be an array."; return false; }
                    if (!TryReadFrames(p.Value, result.frames, out error)) return false;
                    break;
            }
        }
        data = result;
        error = "";
        return true;
    }

    private static bool TryReadFrames(JsonElement array, List<CameraFrame> into, out string error)
    {
        int index = 0;
        // Starting at 0 lets the first frame have any time that passes the check for negative
        // numbers.
        float previous = 0f;
        foreach (var f in array.EnumerateArray())
        {
            string at = "frame " + index.ToString(CultureInfo.InvariantCulture);
            if (f.ValueKind != JsonValueKind.Object) { error = at + " is not an object."; return false; }
            // A frame without "time" keeps 0, so it passes only while the frames before it are at
            // 0 too; later it is refused as going back.
            var frame = new CameraFrame();
            bool hasPos = false, hasRot = false;
            foreach (var p in f.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "time":
                        if (!TryFinite(p.Value, out frame.time) || frame.time < 0f) { error = at + ": \"time\" must be a finite number of seconds, 0 or more."; return false; }
                        break;
                    case "pos":
                        if (!TryNumbers(p.Value, frame.pos)) { error = at + ": \"pos\" must hold exactly 3 finite numbers."; return false; }
                        hasPos = true;
                        break;
                    case "rot":
                        if (!TryNumbers(p.Value, frame.rot)) { error = at + ": \"rot\" must hold exactly 4 finite numbers."; return false; }
                        hasRot = true;
                        break;
                }
            }
            if (!hasPos) { error = at + " has no \"pos\"."; return false; }
            if (!hasRot) { error = at + " has no \"rot\"."; return false; }
            if (!Normalise(frame.rot)) { error = at + ": \"rot\" is not a rotation (its length is zero)."; return false; }
            // Equal times pass, because two frames at one time make a cut. Times 0, 1.5, 1.5 are
            // accepted; 0, 1.5, 1.2 stop at frame 2 with "goes back (1.2 after 1.5)".
            if (frame.time < previous) { error = at + ": \"time\" goes back (" + Text(frame.time) + " after " + Text(previous) + ")."; return false; }
            previous = frame.time;
            into.Add(frame);
            index++;
        }
        error = "";
        return true;
    }

    private static bool TryFinite(JsonElement e, out float value)
    {
        value = 0f;
        // The kind is tested first because TryGetDouble throws InvalidOperationException on a
        // string or an object, which TryParse does not catch.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d)) return false;
        value = (float)d;
        // Tested after narrowing: 1e39 is a finite double but becomes infinity as a float, so it
        // is refused.
        return float.IsFinite(value);
    }

    private static bool TryNumbers(JsonElement e, float[] into)
    {
        // The length of the target array sets the count required, 3 for a position and 4 for a
        // rotation. On failure the target may be partly filled, which does no harm as the whole
        // frame is dropped.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != into.Length) return false;
        int i = 0;
        foreach (var n in e.EnumerateArray())
            if (!TryFinite(n, out into[i++])) return false;
        return true;
    }

    private static bool Normalise(float[] q)
    {
        // Squaring as double keeps large floats from overflowing: 1e30 squared does not fit a
        // float but fits a double.
        double len = Math.Sqrt((double)q[0] * q[0] + (double)q[1] * q[1] + (double)q[2] * q[2] + (double)q[3] * q[3]);
        // Written as a negated test so that NaN fails as well. A rotation of 0, 0, 0, 2 has length
        // 2 and becomes 0, 0, 0, 1.
        if (!(len > 1e-6) || !double.IsFinite(len)) return false;
        for (int i = 0; i < 4; i++) q[i] = (float)(q[i] / len);
        return true;
    }

    private static string Text(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
