namespace DeepStrike.Engine.Audio;

/// <summary>
/// Small building blocks for making sounds in code: tones, sweeps, noise, envelopes, mixing.
/// Buffers are plain float arrays at <see cref="SampleRate"/> so pieces can be combined freely
/// before they become a clip.
/// </summary>
public static class ClipSynth
{
    /// <summary>Rate of every made sound; plenty for effects and soft music, and half the memory of 44.1 kHz.</summary>
    public const int SampleRate = 22050;

    public static int SamplesFor(float seconds) => Math.Max(0, (int)MathF.Round(seconds * SampleRate));

    public static float[] Silence(float seconds) => new float[SamplesFor(seconds)];

    /// <summary>A steady tone.</summary>
    public static float[] Tone(float frequency, float seconds, Waveform wave = Waveform.Sine, float amplitude = 0.5f) =>
        Sweep(frequency, frequency, seconds, wave, amplitude);

    /// <summary>A tone whose pitch glides exponentially from one frequency to another.</summary>
    public static float[] Sweep(float fromHz, float toHz, float seconds, Waveform wave = Waveform.Sine, float amplitude = 0.5f)
    {
        var n = SamplesFor(seconds);
        var buffer = new float[n];
        if (n == 0) return buffer;
        fromHz = MathF.Max(fromHz, 1f);
        toHz = MathF.Max(toHz, 1f);
        // The glide multiplies the phase step by the same factor every sample: no exp per sample.
        var step = (double)fromHz / SampleRate;
        var factor = n > 1 ? Math.Pow(toHz / (double)fromHz, 1.0 / (n - 1)) : 1.0;
        var phase = 0.0;
        if (wave == Waveform.Sine && factor == 1.0)
        {
            // A steady sine is a phasor turned by the same angle each sample: far cheaper than a
            // sine per sample, and renormalised now and then so rounding never changes its length.
            var (sin, cos) = Math.SinCos(2 * Math.PI * step);
            double re = 1, im = 0;
            for (var i = 0; i < n; i++)
            {
                buffer[i] = amplitude * (float)im;
                (re, im) = (re * cos - im * sin, re * sin + im * cos);
                if ((i & 1023) == 1023)
                {
                    var len = Math.Sqrt(re * re + im * im);
                    re /= len;
                    im /= len;
                }
            }
            return buffer;
        }
        // One loop per waveform keeps the choice out of the per-sample work.
        switch (wave)
        {
            case Waveform.Sine:
                for (var i = 0; i < n; i++)
                {
                    buffer[i] = amplitude * MathF.Sin((float)(2 * Math.PI * phase));
                    phase += step;
                    if (phase >= 1.0) phase -= 1.0;
                    step *= factor;
                }
                break;
            case Waveform.Square:
                for (var i = 0; i < n; i++)
                {
                    buffer[i] = phase < 0.5 ? amplitude : -amplitude;
                    phase += step;
                    if (phase >= 1.0) phase -= 1.0;
                    step *= factor;
                }
                break;
            case Waveform.Triangle:
                for (var i = 0; i < n; i++)
                {
                    buffer[i] = amplitude * (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase);
                    phase += step;
                    if (phase >= 1.0) phase -= 1.0;
                    step *= factor;
                }
                break;
            default:
                for (var i = 0; i < n; i++)
                {
                    buffer[i] = amplitude * (float)(2 * phase - 1);
                    phase += step;
                    if (phase >= 1.0) phase -= 1.0;
                    step *= factor;
                }
                break;
        }
        return buffer;
    }

    /// <summary>
    /// White noise from a seeded generator (the same seed gives the same sound), optionally softened
    /// by a one-pole low-pass at <paramref name="lowPassHz"/> (0 keeps it bright); <paramref name="loop"/>
    /// filters it as a loop.
    /// </summary>
    public static float[] Noise(float seconds, float amplitude = 0.5f, int seed = 1, float lowPassHz = 0f, bool loop = false)
    {
        var n = SamplesFor(seconds);
        var buffer = new float[n];
        var state = (uint)seed * 2654435761u + 1u;
        for (var i = 0; i < n; i++)
        {
            // xorshift32: fast, seedable and the same on every machine.
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            buffer[i] = amplitude * (state / (float)uint.MaxValue * 2f - 1f);
        }
        if (lowPassHz > 0f)
        {
            LowPass(buffer, lowPassHz, loop);
            // A low-pass loses level; bring the burst back to the asked amplitude.
            Normalize(buffer, amplitude);
        }
        return buffer;
    }

    /// <summary>
    /// Shapes a buffer in place with attack, decay to a sustain level, and a release at the end.
    /// Times are seconds; the release ends exactly at the last sample.
    /// </summary>
    public static float[] Envelope(float[] buffer, float attack, float decay, float sustainLevel, float release)
    {
        var n = buffer.Length;
        var a = Math.Min(SamplesFor(attack), n);
        var d = Math.Min(SamplesFor(decay), n - a);
        var r = Math.Min(SamplesFor(release), n - a - d);
        var releaseStart = n - r;
        // Segment by segment, so no sample asks which part of the envelope it is in.
        for (var i = 0; i < a; i++) buffer[i] *= (i + 1) / (float)a;
        for (var i = a; i < a + d; i++) buffer[i] *= 1f - (1f - sustainLevel) * ((i - a + 1) / (float)d);
        for (var i = a + d; i < n; i++) buffer[i] *= sustainLevel;
        for (var i = Math.Max(releaseStart, 0); i < n && r > 0; i++) buffer[i] *= (n - 1 - i) / (float)r;
        return buffer;
    }

    /// <summary>An exponential fade to silence over the whole buffer: plucks, hits and blasts.</summary>
    public static float[] Decay(float[] buffer, float halfLife)
    {
        var perSample = Math.Pow(0.5, 1.0 / Math.Max(halfLife * SampleRate, 1.0));
        var gain = 1.0;
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= (float)gain;
            gain *= perSample;
        }
        return buffer;
    }

    /// <summary>Adds <paramref name="source"/> into <paramref name="target"/> from a time offset; what overhangs is cut.</summary>
    public static float[] MixInto(float[] target, float[] source, float atSeconds = 0f, float gain = 1f)
    {
        var start = SamplesFor(atSeconds);
        var end = Math.Min(target.Length, start + source.Length);
        for (var i = start; i < end; i++) target[i] += source[i - start] * gain;
        return target;
    }

    /// <summary>Adds into a buffer that repeats: what overhangs the end wraps to the start, for seamless loops.</summary>
    public static float[] MixIntoLoop(float[] target, float[] source, float atSeconds, float gain = 1f)
    {
        if (target.Length == 0) return target;
        var at = SamplesFor(atSeconds) % target.Length;
        var i = 0;
        while (i < source.Length)
        {
            // Whole runs up to the end of the loop, then on from its start.
            var run = Math.Min(source.Length - i, target.Length - at);
            for (var k = 0; k < run; k++) target[at + k] += source[i + k] * gain;
            i += run;
            at = 0;
        }
        return target;
    }

    public static float[] Concat(params float[][] parts)
    {
        var n = 0;
        foreach (var p in parts) n += p.Length;
        var buffer = new float[n];
        var at = 0;
        foreach (var p in parts)
        {
            Array.Copy(p, 0, buffer, at, p.Length);
            at += p.Length;
        }
        return buffer;
    }

    /// <summary>
    /// One-pole low-pass in place. For a loop the filter first runs once over the buffer, so it
    /// enters the start in the state the end leaves it in and the seam stays smooth.
    /// </summary>
    public static float[] LowPass(float[] buffer, float cutoffHz, bool loop = false) => OnePole(buffer, cutoffHz, loop, highPass: false);

    /// <summary>One-pole high-pass in place: what the low-pass at the same cutoff takes away (for a loop, primed as the low-pass is).</summary>
    public static float[] HighPass(float[] buffer, float cutoffHz, bool loop = false) => OnePole(buffer, cutoffHz, loop, highPass: true);

    // The one-pole filter both passes share: the low-pass keeps its output, the high-pass the rest.
    private static float[] OnePole(float[] buffer, float cutoffHz, bool loop, bool highPass)
    {
        var x = MathF.Exp(-2f * MathF.PI * cutoffHz / SampleRate);
        var y = 0f;
        if (loop)
            for (var i = 0; i < buffer.Length; i++) y = buffer[i] * (1f - x) + y * x;
        for (var i = 0; i < buffer.Length; i++)
        {
            y = buffer[i] * (1f - x) + y * x;
            buffer[i] = highPass ? buffer[i] - y : y;
        }
        return buffer;
    }

    /// <summary>
    /// A struck metal or glass sound: sine partials, each with its own level and half-life, so the
    /// high ones die first the way a real bell's do. Frequencies need not be harmonic.
    /// </summary>
    public static float[] Bell(float seconds, ReadOnlySpan<float> frequencies, ReadOnlySpan<float> levels, ReadOnlySpan<float> halfLives)
    {
        var buffer = new float[SamplesFor(seconds)];
        for (var p = 0; p < frequencies.Length; p++)
        {
            // Each partial is a phasor turned and shrunk by a fixed factor per sample.
            var (sin, cos) = Math.SinCos(2 * Math.PI * frequencies[p] / SampleRate);
            var shrink = Math.Pow(0.5, 1.0 / Math.Max(halfLives[p] * SampleRate, 1.0));
            double re = levels[p], im = 0;
            for (var i = 0; i < buffer.Length; i++)
            {
                buffer[i] += (float)im;
                (re, im) = ((re * cos - im * sin) * shrink, (re * sin + im * cos) * shrink);
            }
        }
        return buffer;
    }

    /// <summary>Scales a buffer so its loudest sample has magnitude <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] buffer, float peak)
    {
        var max = 0f;
        for (var i = 0; i < buffer.Length; i++) max = MathF.Max(max, MathF.Abs(buffer[i]));
        if (max <= 1e-9f) return buffer;
        var k = peak / max;
        for (var i = 0; i < buffer.Length; i++) buffer[i] *= k;
        return buffer;
    }

    /// <summary>Gentle saturation that keeps a mix inside -1..1 without hard clicks.</summary>
    public static float[] SoftClip(float[] buffer)
    {
        for (var i = 0; i < buffer.Length; i++)
        {
            // A rational curve close to tanh: level kept near zero, bending smoothly to ±1 by ±3.
            var x = Math.Clamp(buffer[i], -3f, 3f);
            var x2 = x * x;
            buffer[i] = x * (27f + x2) / (27f + 9f * x2);
        }
        return buffer;
    }

    /// <summary>The frequency nearest <paramref name="hz"/> that completes whole cycles in a loop of <paramref name="loopSeconds"/>.</summary>
    public static float LoopFrequency(float hz, float loopSeconds) =>
        MathF.Max(1f, MathF.Round(hz * loopSeconds)) / loopSeconds;

    /// <summary>Frequency of a note given in semitones from A4 (440 Hz).</summary>
    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    public static AudioClip ToClip(string name, float[] buffer) => new(name, buffer, SampleRate);
}
