using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace DeepStrike.Engine.Audio;

/// <summary>
/// Adds the playing sources into one stereo block at the output rate. Nothing here allocates: the
/// block, the fading tails of cut sounds and every per-source value live in fields made once.
/// </summary>
internal sealed class AudioMixer
{
    /// <summary>Largest block mixed at once; longer spans are mixed in several blocks.</summary>
    public const int BlockFrames = AudioSystem.MaxBlockFrames;

    // A sound cut off while audible (stopped, restarted, clip changed) fades out over this many
    // frames (about 6 ms) instead of stopping dead, which would click.
    private const int TailFrames = 256;
    private const int MaxTails = 16;

    // Above this level the output bends smoothly towards full scale instead of clipping; below it
    // the mix passes unchanged, so levels measured in a recording are the levels mixed.
    private const float LimiterKnee = 0.8f;

    private readonly float[] _block = new float[BlockFrames * 2];
    private readonly Tail[] _tails = new Tail[MaxTails];

    private struct Tail
    {
        public AudioClip? Clip;
        public double Position;
        public double Step;
        public float GainLeft, GainRight;
        public int FramesLeft;
        public bool Loop;
    }

    /// <summary>The last mixed block: interleaved left and right.</summary>
    public ReadOnlySpan<float> Block(int frames) => _block.AsSpan(0, frames * 2);

    /// <summary>True when the last block came out all zeros and nothing has been mixed into it since.</summary>
    public bool Silent { get; private set; } = true;

    public int ActiveTails
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _tails.Length; i++)
                if (_tails[i].FramesLeft > 0) n++;
            return n;
        }
    }

    /// <summary>Keeps what a source was playing for a short fade-out; it is about to jump or stop.</summary>
    public void Cut(AudioSource source)
    {
        var clip = source.Clip;
        if (clip is null || source.Fresh || (source.GainLeft <= 0f && source.GainRight <= 0f)) return;
        // The slot nearest its end gives way when all are busy.
        var slot = 0;
        for (var i = 0; i < _tails.Length; i++)
        {
            if (_tails[i].FramesLeft <= 0) { slot = i; break; }
            if (_tails[i].FramesLeft < _tails[slot].FramesLeft) slot = i;
        }
        _tails[slot] = new Tail
        {
            Clip = clip,
            Position = source.Position,
            Step = StepOf(source),
            GainLeft = source.GainLeft,
            GainRight = source.GainRight,
            FramesLeft = TailFrames,
            Loop = source.Loop,
        };
    }

    public void ClearTails() => Array.Clear(_tails);

    /// <summary>Clears the block for <paramref name="frames"/> frames and mixes the fading tails into it.</summary>
    public void Begin(int frames, bool anyPlaying)
    {
        if (Silent && !anyPlaying && ActiveTails == 0) return; // the block is still all zeros
        Silent = !anyPlaying;
        Array.Clear(_block); // all of it, so a later silent block of any length reads zeros
        for (var t = 0; t < _tails.Length; t++)
        {
            ref var tail = ref _tails[t];
            if (tail.FramesLeft <= 0) continue;
            var samples = tail.Clip!.Samples;
            var n = samples.Length;
            var count = Math.Min(frames, tail.FramesLeft);
            // The fade continues across blocks: this block takes the next 'count' frames of it.
            var fade = tail.FramesLeft / (float)TailFrames;
            var fadeStep = 1f / TailFrames;
            var pos = tail.Position;
            for (var i = 0; i < count; i++)
            {
                var v = Sample(samples, n, pos, tail.Loop);
                fade -= fadeStep;
                _block[2 * i] += v * tail.GainLeft * fade;
                _block[2 * i + 1] += v * tail.GainRight * fade;
                pos += tail.Step;
                if (pos >= n)
                {
                    if (!tail.Loop) { count = tail.FramesLeft; break; }
                    pos -= n;
                }
            }
            Silent = false;
            tail.Position = pos;
            tail.FramesLeft -= count;
            if (tail.FramesLeft <= 0) tail.Clip = null;
        }
    }

    /// <summary>
    /// Mixes one source into the block, gliding from the gains of its last block to the new ones.
    /// Returns false when a clip that does not loop reached its end.
    /// </summary>
    public bool Mix(AudioSource source, int frames, float targetLeft, float targetRight, bool hold)
    {
        var clip = source.Clip!;
        var samples = clip.Samples;
        var n = samples.Length;
        if (n == 0) return false;
        var startLeft = source.Fresh ? targetLeft : source.GainLeft;
        var startRight = source.Fresh ? targetRight : source.GainRight;
        source.Fresh = false;
        var step = StepOf(source);
        var pos = source.Position;

        if (hold && startLeft <= 0f && startRight <= 0f)
        {
            // Held in place and already faded: nothing to hear and the clip does not move on.
            source.GainLeft = source.GainRight = 0f;
            return true;
        }
        if (startLeft <= 0f && startRight <= 0f && targetLeft <= 0f && targetRight <= 0f)
        {
            // Silent (muted, volume 0): the clip runs on unheard, at no cost per sample.
            source.GainLeft = source.GainRight = 0f;
            pos += step * frames;
            if (pos >= n)
            {
                if (!source.Loop) return false;
                pos %= n;
            }
            source.Position = pos;
            return true;
        }

        var gl = startLeft;
        var gr = startRight;
        var dl = (targetLeft - startLeft) / frames;
        var dr = (targetRight - startRight) / frames;
        var loop = source.Loop;
        var block = _block;
        if ((step == 0.5 || step == 1.0) && pos >= 0.0 && pos < n && pos == Math.Floor(pos * 2.0) * 0.5)
            return MixSteady(source, samples, frames, gl, gr, dl, dr, targetLeft, targetRight, step == 0.5, pos, loop);
        for (var i = 0; i < frames; i++)
        {
            var v = Sample(samples, n, pos, loop);
            gl += dl;
            gr += dr;
            block[2 * i] += v * gl;
            block[2 * i + 1] += v * gr;
            pos += step;
            if (pos >= n)
            {
                if (!loop)
                {
                    source.GainLeft = source.GainRight = 0f;
                    return false;
                }
                pos -= n;
            }
        }
        source.GainLeft = targetLeft;
        source.GainRight = targetRight;
        source.Position = pos;
        return true;
    }

    /// <summary>
    /// The common case of <see cref="Mix"/>: a sound whose clip runs at the output rate or half of it
    /// (the synthesised clips at pitch 1), read from a whole or half sample. The position then moves
    /// in exact halves, so it is kept as a sample index and a half flag rather than summed as a
    /// double, with the same samples, weights, gains and sums as the general loop, bit for bit; only
    /// the bookkeeping per frame is lighter. A gliding level (<paramref name="dl"/>, <paramref name="dr"/>
    /// not 0) steps its gains frame by frame as the general loop does; a steady one leaves them alone.
    /// </summary>
    private bool MixSteady(AudioSource source, ReadOnlySpan<float> samples, int frames, float gl, float gr,
        float dl, float dr, float targetLeft, float targetRight, bool halfStep, double pos, bool loop)
    {
        var n = samples.Length;
        var k = (int)pos;
        var half = pos - k != 0.0;
        var block = _block.AsSpan(0, frames * 2);
        var wrap = loop ? samples[0] : 0f;
        var glide = dl != 0f || dr != 0f;
        for (var i = 0; i < frames; i++)
        {
            if (halfStep && !half && Vector128.IsHardwareAccelerated)
            {
                // Whole samples read twice, at weights 0 and a half, two frames at a time while both
                // frames blend within the clip.
                var pairs = Math.Min((frames - i) / 2, n - 1 - k);
                if (pairs > 0)
                {
                    gl = MixPairs(block, i, samples, k, pairs, gl, gr, dl, dr, glide, out gr);
                    i += 2 * pairs;
                    k += pairs;
                    if (i == frames) break;
                }
            }
            // The general loop's blend, with a weight of exactly a half or nothing.
            var a = samples[k];
            var b = k + 1 < n ? samples[k + 1] : wrap;
            var v = a + (b - a) * (half ? 0.5f : 0f);
            if (glide)
            {
                gl += dl;
                gr += dr;
            }
            block[2 * i] += v * gl;
            block[2 * i + 1] += v * gr;
            // Step on by a half or a whole sample.
            if (halfStep)
            {
                if (half) k++;
                half = !half;
            }
            else
            {
                k++;
            }
            if (k >= n)
            {
                if (!loop)
                {
                    source.GainLeft = source.GainRight = 0f;
                    return false;
                }
                k -= n;
            }
        }
        source.GainLeft = targetLeft;
        source.GainRight = targetRight;
        source.Position = k + (half ? 0.5 : 0.0);
        return true;
    }

    // Frames i, i+1, ... from samples k, k+1, ...: each sample a and its next b give the frames
    // a + (b - a) * 0 and a + (b - a) * 0.5, scaled by the gains of those frames, as four lanes
    // (left, right, left, right) that compute exactly what the loop above computes one by one.
    private static float MixPairs(Span<float> block, int i, ReadOnlySpan<float> samples, int k, int pairs,
        float gl, float gr, float dl, float dr, bool glide, out float grOut)
    {
        var weights = Vector128.Create(0f, 0f, 0.5f, 0.5f);
        var gains = Vector128.Create(gl, gr, gl, gr);
        var out4 = MemoryMarshal.Cast<float, Vector128<float>>(block.Slice(2 * i, 4 * pairs));
        for (var p = 0; p < pairs; p++)
        {
            var a = Vector128.Create(samples[k + p]);
            var b = Vector128.Create(samples[k + p + 1]);
            var v = a + (b - a) * weights;
            if (glide)
            {
                gl += dl;
                gr += dr;
                var l0 = gl;
                var r0 = gr;
                gl += dl;
                gr += dr;
                gains = Vector128.Create(l0, r0, gl, gr);
            }
            out4[p] += v * gains;
        }
        grOut = gr;
        return gl;
    }

    /// <summary>Keeps the block within full scale: unchanged below the knee, bent smoothly above it.</summary>
    public void Limit(int frames)
    {
        if (Silent) return;
        var block = _block.AsSpan(0, frames * 2);
        if (WithinKnee(block)) return;
        for (var i = 0; i < block.Length; i++)
        {
            var x = block[i];
            var a = MathF.Abs(x);
            if (a <= LimiterKnee) continue;
            // The excess over the knee is squeezed into the headroom by e / (1 + e): as steep as the
            // signal where it starts, approaching full scale without ever reaching it.
            var headroom = 1f - LimiterKnee;
            var e = (a - LimiterKnee) / headroom;
            var bent = LimiterKnee + headroom * (e / (1f + e));
            block[i] = x < 0f ? -bent : bent;
        }
    }

    // Most blocks never come near full scale: one pass of wide compares tells, and the bending
    // loop runs only for a block with a peak above the knee.
    private static bool WithinKnee(ReadOnlySpan<float> block)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated && block.Length >= Vector<float>.Count)
        {
            var knee = new Vector<float>(LimiterKnee);
            var floats = MemoryMarshal.Cast<float, Vector<float>>(block);
            for (var v = 0; v < floats.Length; v++)
                if (Vector.GreaterThanAny(Vector.Abs(floats[v]), knee)) return false;
            i = floats.Length * Vector<float>.Count;
        }
        for (; i < block.Length; i++)
            if (MathF.Abs(block[i]) > LimiterKnee) return false;
        return true;
    }

    /// <summary>
    /// Gains of a spatial source. Distance: inverse rolloff, full volume within the minimum distance,
    /// then minimum / distance (twice as far is half as loud, -6 dB), no quieter beyond the maximum
    /// distance. Side: an equal-power pan by how far the source lies to the listener's right or left,
    /// scaled so a source straight ahead or behind plays at full level in both channels.
    /// </summary>
    public static void Spatialize(Vector3 offset, Vector3 listenerRight, float minDistance, float maxDistance,
        out float attenuation, out float left, out float right)
    {
        var distance = offset.Length();
        attenuation = Attenuation(distance, minDistance, maxDistance);
        var side = distance > 1e-4f ? Math.Clamp(Vector3.Dot(offset, listenerRight) / distance, -1f, 1f) : 0f;
        var angle = (side + 1f) * (MathF.PI / 4f);
        left = MathF.Min(1f, MathF.Sqrt(2f) * MathF.Cos(angle));
        right = MathF.Min(1f, MathF.Sqrt(2f) * MathF.Sin(angle));
    }

    /// <summary>Inverse rolloff between the minimum and the maximum distance.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance)
    {
        if (distance <= minDistance) return 1f;
        return minDistance / MathF.Min(distance, MathF.Max(maxDistance, minDistance));
    }

    private static double StepOf(AudioSource source) =>
        source.Pitch * source.Clip!.SampleRate / (double)AudioSystem.OutputRate;

    // Linear interpolation between neighbouring clip samples; across the end of a loop the next
    // sample is the loop's first, so the seam is as smooth as the clip.
    private static float Sample(ReadOnlySpan<float> samples, int n, double pos, bool loop)
    {
        var k = (int)pos;
        if (k >= n) k = n - 1;
        var f = (float)(pos - k);
        var a = samples[k];
        var b = k + 1 < n ? samples[k + 1] : loop ? samples[0] : 0f;
        return a + (b - a) * f;
    }
}
