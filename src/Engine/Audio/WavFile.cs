/*
 * Loads and saves clips as 16-bit PCM WAV data. Reading runs from Read through ReadChannels to
 * ReadChunks, which walks the chunks up to the sample data and needs the format chunk before it.
 * Writing puts a header of fixed size first and then the samples, each converted by ToPcm16.
 * WavRecorder and AudioDeviceMonoGame share these pieces for their own output. Nothing is kept
 * between calls, and the caller's stream stays open.
 */
using System.Buffers.Binary;

namespace DeepStrike.Engine.Audio;

/// <summary>The RIFF/WAVE container with 16-bit PCM data: just enough to load and save clips.</summary>
internal static class WavFile
{
    // Far longer than any sound the game uses and some twenty minutes of recorded mix; protects
    // against a header that claims gigabytes.
    private const int MaxDataBytes = 256 * 1024 * 1024;

    /// <summary>
    /// Mixes all channels down to one by averaging, which keeps the result in -1..1: 0.5 on the
    /// left and -0.25 on the right give 0.125.
    /// </summary>
    public static AudioClip Read(Stream stream, string name)
    {
        var (rate, channels) = ReadChannels(stream, name);
        var frames = channels[0].Length;
        var samples = new float[frames];
        for (var f = 0; f < frames; f++)
        {
            var sum = 0f;
            for (var c = 0; c < channels.Length; c++) sum += channels[c][f];
            samples[f] = sum / channels.Length;
        }
        return new AudioClip(name, samples, rate);
    }

    /// <summary>Every channel of a 16-bit PCM WAV file, as floats in -1..1.</summary>
    public static (int SampleRate, float[][] Channels) ReadChannels(Stream stream, string name)
    {
        // Running out of bytes in a header surfaces as EndOfStreamException from the reader,
        // ReadTag or Skip; here it becomes the same exception type as other format errors, with
        // the sound's name.
        try
        {
            return ReadChunks(stream, name);
        }
        catch (EndOfStreamException)
        {
            throw Bad(name, "it ends early");
        }
    }

    private static (int, float[][]) ReadChunks(Stream stream, string name)
    {
        using var reader = new BinaryReader(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        if (ReadTag(reader) != "RIFF") throw Bad(name, "it is not a RIFF file");
        reader.ReadUInt32();
        if (ReadTag(reader) != "WAVE") throw Bad(name, "it is not a WAVE file");

        int channels = 0, sampleRate = 0, bits = 0;
        var haveFormat = false;
        while (true)
        {
            // Only a seekable stream can tell here that the chunks ran out; any other fails in
            // ReadTag and is reported as ending early.
            if (stream.CanSeek && stream.Position >= stream.Length) throw Bad(name, "it has no data chunk");
            var tag = ReadTag(reader);
            var size = reader.ReadUInt32();
            if (tag == "fmt ")
            {
                if (size < 16) throw Bad(name, "its format chunk is too short");
                var format = reader.ReadUInt16();
                channels = reader.ReadUInt16();
                sampleRate = (int)reader.ReadUInt32();
                reader.ReadUInt32(); // byte rate
                reader.ReadUInt16(); // block align
                bits = reader.ReadUInt16();
                // Chunks are padded to an even length. A size of 18 leaves 2 bytes to skip, and
                // the check above keeps the unsigned subtraction from wrapping.
                Skip(reader, size - 16 + (size & 1));
                // 0xFFFE is the extensible header; its sub-format is PCM for the files we accept.
                if (format != 1 && format != 0xFFFE) throw Bad(name, $"format {format} is not PCM");
                if (bits != 16) throw Bad(name, $"it has {bits}-bit samples; only 16-bit PCM is read");
                if (channels is < 1 or > 8) throw Bad(name, $"it has {channels} channels");
                if (sampleRate <= 0) throw Bad(name, "its sample rate is invalid");
                haveFormat = true;
            }
            else if (tag == "data")
            {
                if (!haveFormat) throw Bad(name, "the data chunk comes before the format chunk");
                // Must precede the cast to int and the read, since the size comes straight from
                // the file.
                if (size > MaxDataBytes) throw Bad(name, "its data chunk is too large");
                var bytes = reader.ReadBytes((int)size);
                // ReadBytes returns fewer bytes when the stream stops early, so a cut-off file
                // yields the whole frames that arrived: 10 bytes of stereo make 2 frames, and the
                // last 2 bytes are ignored.
                var frames = bytes.Length / (2 * channels);
                var result = new float[channels][];
                for (var c = 0; c < channels; c++) result[c] = new float[frames];
                var span = bytes.AsSpan();
                for (var f = 0; f < frames; f++)
                    for (var c = 0; c < channels; c++)
                        result[c][f] = BinaryPrimitives.ReadInt16LittleEndian(span.Slice((f * channels + c) * 2, 2)) / 32768f;
                return (sampleRate, result);
            }
            else
            {
                Skip(reader, size + (size & 1));
            }
        }
    }

    public static void Write(Stream stream, AudioClip clip)
    {
        var samples = clip.Samples;
        WriteHeader(stream, 1, clip.SampleRate, samples.Length * 2);
        using var w = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        for (var i = 0; i < samples.Length; i++) w.Write(ToPcm16(samples[i]));
    }

    /// <summary>The 44-byte header of a 16-bit PCM file with <paramref name="dataBytes"/> of samples after it.</summary>
    public static void WriteHeader(Stream stream, int channels, int sampleRate, int dataBytes)
    {
        Span<byte> h = stackalloc byte[44];
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out its own first 8 bytes, hence 36 of the 44. WavRecorder caps its
        // byte count below int.MaxValue so this sum cannot overflow.
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);
        stream.Write(h);
    }

    /// <summary>
    /// Full scale is 32767, so 1 and -1 map to 32767 and -32767. Louder samples are clamped before
    /// the cast: 1.5 gives 32767 instead of wrapping to a wrong value.
    /// </summary>
    public static short ToPcm16(float sample)
    {
        var v = sample * 32767f;
        if (v > 32767f) v = 32767f;
        else if (v < -32768f) v = -32768f;
        return (short)MathF.Round(v);
    }

    private static string ReadTag(BinaryReader reader)
    {
        var b = reader.ReadBytes(4);
        // ReadBytes signals the end with a short array, not an exception.
        if (b.Length < 4) throw new EndOfStreamException();
        return System.Text.Encoding.ASCII.GetString(b);
    }

    private static void Skip(BinaryReader reader, long count)
    {
        if (count <= 0) return;
        var s = reader.BaseStream;
        if (s.CanSeek)
        {
            // Seeking past the end can succeed silently, so the length is checked first.
            if (s.Position + count > s.Length) throw new EndOfStreamException();
            s.Seek(count, SeekOrigin.Current);
        }
        else if (reader.ReadBytes((int)count).Length < count) throw new EndOfStreamException();
    }

    private static InvalidDataException Bad(string name, string why) =>
        new($"The sound '{name}' cannot be read: {why}.");
}
