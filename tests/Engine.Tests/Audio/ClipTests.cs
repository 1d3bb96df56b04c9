/*
 * Checks WAV reading and writing and the synthesis of tones, sweeps, noise and envelopes by
 * looking at the samples themselves. File tests work in a temporary folder that Dispose deletes,
 * and Wav builds their input byte by byte, so the reader is tested against a layout that the
 * writer under test did not produce. Synthesis tests measure pitch with RisingCrossings and
 * roughness with MeanStep, and use Ones as a flat input that makes gains and positions readable in
 * the result.
 */
using System.Buffers.Binary;
using DeepStrike.Engine.Audio;

namespace DeepStrike.Engine.Tests.Audio;

public sealed class ClipTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ds-clip-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void SavedWavLoadsBackSampleForSample()
    {
        var made = ClipSynth.ToClip("sweep", ClipSynth.Sweep(200f, 2000f, 0.25f, Waveform.Saw, 0.9f));
        var path = Path.Combine(_dir, "sweep.wav");
        made.SaveWav(path);
        var loaded = AudioClip.FromWav(path);
        Assert.Equal("sweep", loaded.Name);
        Assert.Equal(ClipSynth.SampleRate, loaded.SampleRate);
        Assert.Equal(made.SampleCount, loaded.SampleCount);
        Assert.Equal(0.25f, loaded.Length, 3);
        // Saving rounds to 16 bits, so samples may differ by up to one and a half steps of 1/32768
        // but no more.
        for (var i = 0; i < made.SampleCount; i++)
            Assert.True(MathF.Abs(made.Samples[i] - loaded.Samples[i]) <= 1.5f / 32768f, $"sample {i}");
    }

    [Fact]
    public void StereoIsMixedDownAndUnknownChunksAreSkipped()
    {
        // Frames (L, R): (16384, 0), (-32768, 32767), (1000, 1000); an odd-sized "LIST" chunk sits before "data".
        short[] pcm = [16384, 0, -32768, 32767, 1000, 1000];
        var path = Path.Combine(_dir, "stereo.wav");
        File.WriteAllBytes(path, Wav(channels: 2, bits: 16, rate: 8000, pcm, extraChunk: true));
        var clip = AudioClip.FromWav(path);
        Assert.Equal(8000, clip.SampleRate);
        Assert.Equal(3, clip.SampleCount);
        // Each frame becomes the average of its two channels divided by 32768: (16384 + 0) / 2
        // gives 0.25, and (-32768 + 32767) / 2 gives half a step below zero. The third value also
        // shows that the reader found "data" after the odd-sized chunk.
        Assert.Equal(0.25f, clip.Samples[0], 4);
        Assert.Equal(-0.5f / 32768f, clip.Samples[1], 6);
        Assert.Equal(1000f / 32768f, clip.Samples[2], 6);
    }

    /// <summary>
    /// The RIFF header takes 12 bytes and the format chunk 24, so a cut at 30 falls inside the
    /// format chunk, and one at 36 leaves it whole with nothing after it.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "not riff", "JUNKJUNKJUNK"u8.ToArray() },
        { "8-bit", Wav(1, 8, 8000, [1, 2, 3], false) },
        { "truncated header", Wav(1, 16, 8000, [1, 2, 3], false)[..30] },
        { "no data chunk", Wav(1, 16, 8000, [1, 2, 3], false)[..36] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BrokenOrUnsupportedFilesAreRefusedWithAClearError(string label, byte[] bytes)
    {
        var path = Path.Combine(_dir, "bad.wav");
        File.WriteAllBytes(path, bytes);
        var ex = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(path));
        // The message must tell which file was refused; "bad" is from the name bad.wav.
        Assert.Contains("bad", ex.Message);
        Assert.NotNull(label);
    }

    [Theory]
    [InlineData(Waveform.Sine, 440f)]
    [InlineData(Waveform.Square, 250f)]
    [InlineData(Waveform.Triangle, 1000f)]
    [InlineData(Waveform.Saw, 100f)]
    public void ToneHasItsFrequencyAndAmplitude(Waveform wave, float hz)
    {
        var tone = ClipSynth.Tone(hz, 1f, wave, 0.4f);
        Assert.Equal(ClipSynth.SampleRate, tone.Length);
        Assert.InRange(RisingCrossings(tone), hz - 1f, hz); // cycles in one second (the first may start on the axis)
        var peak = 0f;
        foreach (var v in tone) peak = MathF.Max(peak, MathF.Abs(v));
        // The lower limit leaves room for crests that fall between two samples, the upper one for
        // float rounding.
        Assert.InRange(peak, 0.35f, 0.4001f);
    }

    [Fact]
    public void SweepRisesInPitch()
    {
        var sweep = ClipSynth.Sweep(100f, 1600f, 1f);
        var half = sweep.Length / 2;
        var early = RisingCrossings(sweep[..half]);
        var late = RisingCrossings(sweep[half..]);
        // The factor of 3 tells how the pitch rises. Rising by equal ratios, the halves hold about
        // 108 and 433 cycles, a factor of 4; rising by equal steps in Hz they would hold about 238
        // and 613, only 2.6, and fail.
        Assert.True(late > 3 * early, $"{early} then {late}");
    }

    [Fact]
    public void NoiseIsRepeatableBySeedAndDiffersAcrossSeeds()
    {
        Assert.Equal(ClipSynth.Noise(0.1f, seed: 4), ClipSynth.Noise(0.1f, seed: 4));
        Assert.NotEqual(ClipSynth.Noise(0.1f, seed: 4), ClipSynth.Noise(0.1f, seed: 5));
        var soft = ClipSynth.Noise(0.5f, 0.3f, seed: 2, lowPassHz: 300f);
        var peak = 0f;
        foreach (var v in soft) peak = MathF.Max(peak, MathF.Abs(v));
        // Filtering lowers the level of noise, so this peak shows that the requested amplitude
        // holds for the filtered result.
        Assert.Equal(0.3f, peak, 4);
        // Low-passed noise changes slowly: neighbours are close far more often than in white noise.
        Assert.True(MeanStep(soft) < MeanStep(ClipSynth.Noise(0.5f, 0.3f, seed: 2)) / 4f);
    }

    [Fact]
    public void EnvelopeRisesHoldsAndEndsInSilence()
    {
        // On a one second input of ones the result is the envelope itself: up to 1 at 0.1 s, down
        // to 0.5 at 0.2 s, held until 0.8 s, then down to zero at the last sample.
        var shaped = ClipSynth.Envelope(Ones(1f), attack: 0.1f, decay: 0.1f, sustainLevel: 0.5f, release: 0.2f);
        Assert.True(shaped[0] < 0.01f);
        Assert.Equal(1f, shaped[ClipSynth.SamplesFor(0.1f) - 1], 3);
        Assert.Equal(0.5f, shaped[ClipSynth.SamplesFor(0.5f)], 3);
        Assert.Equal(0f, shaped[^1]);
        for (var i = ClipSynth.SamplesFor(0.8f) + 1; i < shaped.Length; i++) Assert.True(shaped[i] <= shaped[i - 1]);
    }

    [Fact]
    public void MixingIntoALoopWrapsTheOverhangToTheStart()
    {
        var loop = new float[100];
        // Twenty samples placed at 90 in a buffer of 100 fill 90 to 99 and wrap to 0 to 9, at a
        // gain of 0.5. Times are passed in seconds, so sample counts are divided by the rate.
        ClipSynth.MixIntoLoop(loop, Ones(20f / ClipSynth.SampleRate), 90f / ClipSynth.SampleRate, 0.5f);
        Assert.Equal(0.5f, loop[95]);
        Assert.Equal(0.5f, loop[5]);
        Assert.Equal(0f, loop[50]);

        var cut = new float[100];
        // The same placement without a loop drops the ten samples that run past the end.
        ClipSynth.MixInto(cut, Ones(20f / ClipSynth.SampleRate), 90f / ClipSynth.SampleRate);
        Assert.Equal(1f, cut[99]);
        Assert.Equal(0f, cut[5]);
    }

    private static float[] Ones(float seconds)
    {
        var b = new float[ClipSynth.SamplesFor(seconds)];
        Array.Fill(b, 1f);
        return b;
    }

    /// <summary>
    /// Counts steps from below zero to zero or above, one for each cycle. A wave that starts on the
    /// axis has no negative sample before its first rise, so 440 cycles may count as 439.
    /// </summary>
    private static float RisingCrossings(float[] b)
    {
        var n = 0;
        for (var i = 1; i < b.Length; i++)
            if (b[i - 1] < 0f && b[i] >= 0f) n++;
        return n;
    }

    /// <summary>
    /// Averages the size of the change between neighbours; the buffer needs at least two samples,
    /// as the sum is divided by one less than its length.
    /// </summary>
    private static float MeanStep(float[] b)
    {
        var sum = 0f;
        for (var i = 1; i < b.Length; i++) sum += MathF.Abs(b[i] - b[i - 1]);
        return sum / (b.Length - 1);
    }

    /// <summary>
    /// Builds a PCM WAV file in memory. Stereo samples are given interleaved, left first, and for 8
    /// bits only the low byte of each value is kept.
    /// </summary>
    private static byte[] Wav(int channels, int bits, int rate, short[] samples, bool extraChunk)
    {
        var bytesPerSample = bits / 8;
        var data = new byte[samples.Length * bytesPerSample];
        for (var i = 0; i < samples.Length; i++)
        {
            if (bytesPerSample == 2) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), samples[i]);
            else data[i] = (byte)samples[i];
        }
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        var extra = extraChunk ? 8 + 4 : 0; // "LIST", size 3, three bytes and one pad byte
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own 8-byte header: 4 for "WAVE", 24 for the format chunk,
        // the optional chunk, and 8 plus the data. Three 16-bit mono samples give 4 + 24 + 8 + 6 =
        // 42, in a file of 50 bytes.
        w.Write(4 + 24 + extra + 8 + data.Length);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((ushort)1);
        w.Write((ushort)channels);
        w.Write(rate);
        // Bytes per second, followed by bytes per frame: 16-bit stereo at 8000 Hz gives 32000 and
        // 4.
        w.Write(rate * channels * bytesPerSample);
        w.Write((ushort)(channels * bytesPerSample));
        w.Write((ushort)bits);
        if (extraChunk)
        {
            w.Write("LIST"u8);
            // The size counts the three content bytes but not the pad byte, so a reader must round
            // odd sizes up to find the next chunk.
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 });
        }
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        return ms.ToArray();
    }
}
