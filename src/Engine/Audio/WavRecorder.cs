namespace DeepStrike.Engine.Audio;

/// <summary>
/// Streams the mix into a 16-bit stereo PCM WAV file. The header's sizes are brought up to date
/// about once a second of sound and when the recording ends, so a run that is killed or crashes
/// leaves a file that reads to within a second of where it stopped.
/// </summary>
internal sealed class WavRecorder : IDisposable
{
    private readonly Stream _stream;
    private readonly bool _leaveOpen;
    private readonly int _sampleRate;
    private readonly byte[] _bytes = new byte[AudioMixer.BlockFrames * 4];
    private long _dataBytes;
    private long _headerBytes;
    private bool _failed;

    public WavRecorder(Stream stream, bool leaveOpen, int sampleRate)
    {
        _stream = stream;
        _leaveOpen = leaveOpen;
        _sampleRate = sampleRate;
        WavFile.WriteHeader(stream, channels: 2, sampleRate, dataBytes: 0);
    }

    /// <summary>One block of interleaved stereo samples.</summary>
    public void Write(ReadOnlySpan<float> block)
    {
        if (_failed) return;
        var bytes = _bytes.AsSpan(0, block.Length * 2);
        for (var i = 0; i < block.Length; i++)
        {
            var v = WavFile.ToPcm16(block[i]);
            bytes[2 * i] = (byte)v;
            bytes[2 * i + 1] = (byte)(v >> 8);
        }
        try
        {
            _stream.Write(bytes);
            _dataBytes += bytes.Length;
            if (_dataBytes - _headerBytes >= _sampleRate * 4L) UpdateHeader();
        }
        catch (IOException)
        {
            // A full disk ends the recording, not the game; what was written stays readable.
            _failed = true;
        }
    }

    private void UpdateHeader()
    {
        _headerBytes = _dataBytes;
        if (!_stream.CanSeek) return;
        var end = _stream.Position;
        _stream.Position = 0;
        WavFile.WriteHeader(_stream, channels: 2, _sampleRate, dataBytes: (int)Math.Min(_dataBytes, int.MaxValue - 64));
        _stream.Position = end;
        _stream.Flush();
    }

    public void Dispose()
    {
        try
        {
            UpdateHeader();
        }
        catch (IOException)
        {
            // As above: the samples written so far are kept.
        }
        finally
        {
            if (!_leaveOpen) _stream.Dispose();
        }
    }
}
