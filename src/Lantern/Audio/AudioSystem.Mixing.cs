/*
 * Mixes the playing voices into stereo blocks, or only moves them on in time. Mix refreshes the
 * listener pose, then takes each active voice through ShouldRun for its step, Gains for its target
 * loudness and Render for its samples; Advance shares ShouldRun but jumps the position in one sum.
 * A voice carries its position and last gains from block to block, so consecutive blocks join
 * smoothly. Both paths release voices that reached their end or lost their source.
 */
using System.Numerics;

namespace Lantern;

public sealed partial class AudioSystem
{
    // How far a sound fully to one side pulls away from the other ear: the far ear still hears it.
    private const float PanDepth = 0.8f;

    /// <summary>
    /// The last captured pose, read by Gains. It stays in force through blocks with no live
    /// listener.
    /// </summary>
    private Vector3 _listenerPosition;
    private Vector3 _listenerRight = Vector3.UnitX;

    /// <summary>
    /// Renders the next <c>buffer.Length / 2</c> sample frames of every playing source into
    /// <paramref name="buffer"/> (interleaved left, right, overwritten), and advances the voices by as much.
    /// Samples are clipped to -1..1. Allocates nothing.
    /// </summary>
    public void Mix(Span<float> buffer)
    {
        if (buffer.Length % OutputChannels != 0)
            throw new ArgumentException("The buffer must hold whole stereo frames.", nameof(buffer));
        buffer.Clear();
        int frames = buffer.Length / OutputChannels;
        if (frames == 0) return;
        UpdateListenerPose();
        // Counts down because the current voice can be released during its own turn, by ShouldRun
        // or after Render.
        for (int i = _activeCount - 1; i >= 0; i--)
        {
            var v = _active[i];
            v.Fresh = false;
            if (!ShouldRun(v, out float step)) continue;
            Gains(v, out float left, out float right);
            // Without earlier gains a voice starts right at its target; otherwise Render ramps
            // from where the last block left off.
            if (!v.HasGain) { v.GainLeft = left; v.GainRight = right; v.HasGain = true; }
            bool ended = Render(v, buffer, frames, step, left, right);
            if (ended) Release(v);
        }
        // Only the finished sum is clamped, so voices at 0.8, 0.7 and -0.6 give 0.9 uncut.
        for (int i = 0; i < buffer.Length; i++) buffer[i] = Math.Clamp(buffer[i], -1f, 1f);
    }

    /// <summary>Moves every playing voice on by <paramref name="frames"/> output frames without rendering.</summary>
    internal void Advance(int frames)
    {
        if (frames <= 0) return;
        for (int i = _activeCount - 1; i >= 0; i--)
        {
            var v = _active[i];
            // A fresh voice sits out one call, keeping its start position.
            if (v.Fresh) { v.Fresh = false; continue; }
            if (!ShouldRun(v, out float step)) continue;
            int n = v.Clip!.FrameCount;
            double pos = v.Position + step * (double)frames;
            if (pos >= n)
            {
                // An empty clip is released even when looping, as the remainder by zero would be
                // NaN. In a looping 100-frame clip, 90 plus 30 frames at step 1 lands on 20.
                if (!IsLooping(v) || n == 0) { Release(v); continue; }
                pos %= n;
            }
            v.Position = pos;
            // Gains from before the jump are stale, so the next Mix must not ramp from them.
            v.HasGain = false;
        }
    }

    /// <summary>
    /// False may also mean the voice was just released, so callers must leave it alone then.
    /// </summary>
    private bool ShouldRun(Voice v, out float step)
    {
        step = 0f;
        var src = v.Source!;
        if (!src.IsAlive) { Release(v); return false; }
        if (!v.Audible || (ListenerPaused && !src.IgnoreListenerPause)) return false;
        float pitch = src.Pitch;
        // Zero, negative or NaN pitch holds the sound where it is, silent.
        if (!(pitch > 0f)) return false;
        // Clip frames per output frame: a 44100 Hz clip at pitch 2 into 48000 Hz output steps
        // 1.8375.
        step = pitch * v.Clip!.SampleRate / SampleRate;
        return true;
    }

    private static bool IsLooping(Voice v) => !v.OneShot && v.Source!.Loop;

    private void Gains(Voice v, out float left, out float right)
    {
        var src = v.Source!;
        float volume = src.Mute ? 0f : src.Volume * v.VolumeScale * _listenerVolume
            * (src.OutputGroup ?? Mixer.Master).EffectiveVolume;
        float blend = src.SpatialBlend;
        left = right = volume;
        if (blend <= 0f) return;

        var offset = src.Transform.Position - _listenerPosition;
        float distance = offset.Length();
        float attenuation = Rolloff(src.RolloffMode, distance, src.MinDistance, src.MaxDistance);
        // Too close, the direction is undefined, so the sound stays centred. Fully right gives
        // 0.8, leaving the left ear 0.2 of the attenuated level.
        float pan = distance > 1e-4f ? Vector3.Dot(offset / distance, _listenerRight) * PanDepth : 0f;
        float left3 = (pan > 0f ? 1f - pan : 1f) * attenuation;
        float right3 = (pan < 0f ? 1f + pan : 1f) * attenuation;
        left = volume * (1f + (left3 - 1f) * blend);
        right = volume * (1f + (right3 - 1f) * blend);
    }

    /// <summary>The gain of a spatial source at <paramref name="distance"/> metres from the listener.</summary>
    internal static float Rolloff(AudioRolloffMode mode, float distance, float minDistance, float maxDistance)
    {
        if (distance <= minDistance) return 1f;
        maxDistance = Math.Max(maxDistance, minDistance);
        if (mode == AudioRolloffMode.Linear)
        {
            // Also catches equal distances, which would divide by zero below.
            if (distance >= maxDistance) return 0f;
            return (maxDistance - distance) / (maxDistance - minDistance);
        }
        // With distances 1 and 5, a source at 2 gets 0.5 and anything past 5 keeps 0.2.
        return minDistance / Math.Min(distance, maxDistance);
    }

    /// <summary>Adds the voice into the buffer; true when a one-time sound reached its end.</summary>
    private bool Render(Voice v, Span<float> buffer, int frames, float step, float left, float right)
    {
        var clip = v.Clip!;
        float[] data = clip.RawData;
        int n = clip.FrameCount;
        if (n == 0) return true;
        bool loop = IsLooping(v);
        bool stereo = clip.Channels == 2;
        double pos = v.Position;
        float gl = v.GainLeft, gr = v.GainRight;
        // Spreads the gain change over the block to avoid clicks: 0 to 1 over four frames plays
        // 0.25, 0.5, 0.75, 1.
        float dl = (left - gl) / frames, dr = (right - gr) / frames;
        bool ended = false;

        for (int f = 0; f < frames; f++)
        {
            gl += dl;
            gr += dr;
            int i0 = (int)pos;
            float t = (float)(pos - i0);
            int i1 = i0 + 1;
            // The last frame blends into the first when looping, else into silence (-1).
            if (i1 >= n) i1 = loop ? 0 : -1;
            float sl, sr;
            if (stereo)
            {
                float l0 = data[2 * i0], r0 = data[2 * i0 + 1];
                float l1 = i1 >= 0 ? data[2 * i1] : 0f, r1 = i1 >= 0 ? data[2 * i1 + 1] : 0f;
                sl = l0 + (l1 - l0) * t;
                sr = r0 + (r1 - r0) * t;
            }
            else
            {
                float s0 = data[i0];
                float s1 = i1 >= 0 ? data[i1] : 0f;
                sl = sr = s0 + (s1 - s0) * t;
            }
            buffer[2 * f] += sl * gl;
            buffer[2 * f + 1] += sr * gr;

            pos += step;
            if (pos >= n)
            {
                if (!loop) { ended = true; break; }
                pos -= n;
                // Needed when one step spans more than the whole clip.
                if (pos >= n) pos %= n;
            }
        }
        v.Position = pos;
        // Stores the exact targets, so rounding in the ramp does not build up.
        v.GainLeft = left;
        v.GainRight = right;
        return ended;
    }

    private void UpdateListenerPose()
    {
        for (int i = 0; i < _listeners.Count; i++)
        {
            var l = _listeners[i];
            if (!l.IsAlive) continue;
            CaptureListenerPose(l);
            return;
        }
    }

    private void CaptureListenerPose(AudioListener listener)
    {
        if (!listener.IsAlive) return;
        var t = listener.Transform;
        _listenerPosition = t.Position;
        var right = t.Right;
        // Normalizing a near-zero vector would give unusable values, so +X stands in.
        _listenerRight = right.LengthSquared() > 1e-8f ? Vector3.Normalize(right) : Vector3.UnitX;
    }
}
