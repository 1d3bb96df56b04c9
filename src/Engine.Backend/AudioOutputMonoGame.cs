using DeepStrike.Engine.Audio;
using Microsoft.Xna.Framework.Audio;

namespace DeepStrike.Engine.Backend;

/// <summary>
/// Plays the engine's mix on the sound card through one MonoGame streaming voice. Each frame's block
/// is queued behind the last; a few blocks of lead keep the card fed when a frame runs late, and a
/// queue grown long after a stall is trimmed so sound never lags far behind the picture.
/// </summary>
public sealed class AudioOutputMonoGame : IAudioDevice
{
    // Queue depth in blocks: below the low mark one block of silence is slipped in first, above the
    // high mark a block is dropped.
    private const int LowWater = 2;
    private const int HighWater = 8;
    private const int Ring = HighWater + 4;

    private readonly DynamicSoundEffectInstance _voice;
    private readonly byte[][] _buffers = new byte[Ring][];
    private int _next;
    private bool _started;

    private AudioOutputMonoGame(DynamicSoundEffectInstance voice)
    {
        _voice = voice;
        // One block of the mix as 16-bit stereo.
        for (var i = 0; i < Ring; i++) _buffers[i] = new byte[AudioSystem.MaxBlockFrames * 4];
    }

    public string Name => "MonoGame (OpenAL)";

    /// <summary>
    /// Opens the sound output, or says in <paramref name="reason"/> why there is none (no sound card,
    /// no sound server, the library refused). Looks for a device before waking the sound library,
    /// so a machine without one gets no screen of driver messages, only the caller's one line.
    /// </summary>
    public static bool TryOpen(out IAudioDevice? output, out string reason)
    {
        output = null;
        if (OperatingSystem.IsLinux() && !LinuxHasSoundDevice())
        {
            reason = "no sound card or sound server found";
            return false;
        }
        try
        {
            var voice = new DynamicSoundEffectInstance(AudioSystem.OutputRate, AudioChannels.Stereo);
            output = new AudioOutputMonoGame(voice);
            reason = "";
            return true;
        }
        catch (Exception ex) when (ex is NoAudioHardwareException or DllNotFoundException or TypeInitializationException
                                       or InvalidOperationException or EntryPointNotFoundException)
        {
            reason = ex.Message;
            return false;
        }
    }

    public void Submit(ReadOnlySpan<float> frames)
    {
        var pending = _voice.PendingBufferCount;
        if (_started && pending >= HighWater) return;
        if (!_started || pending < LowWater)
        {
            // Starting, or the card ran dry: put a block of silence ahead as lead.
            var lead = NextBuffer();
            Array.Clear(lead, 0, frames.Length * 2);
            _voice.SubmitBuffer(lead, 0, frames.Length * 2);
        }
        var bytes = NextBuffer();
        for (var i = 0; i < frames.Length; i++)
        {
            var v = WavPcm(frames[i]);
            bytes[2 * i] = (byte)v;
            bytes[2 * i + 1] = (byte)(v >> 8);
        }
        _voice.SubmitBuffer(bytes, 0, frames.Length * 2);
        if (_started) return;
        _started = true;
        _voice.Play();
    }

    public void Dispose()
    {
        _voice.Stop();
        _voice.Dispose();
    }

    private byte[] NextBuffer()
    {
        var b = _buffers[_next];
        _next = (_next + 1) % Ring;
        return b;
    }

    private static short WavPcm(float sample)
    {
        var v = sample * 32767f;
        if (v > 32767f) v = 32767f;
        else if (v < -32768f) v = -32768f;
        return (short)v;
    }

    // The sound library tries every back end in turn and each failing one prints its complaints, so
    // ask the machine first: a sound card node, an OSS device, or a PulseAudio/PipeWire server.
    private static bool LinuxHasSoundDevice()
    {
        try
        {
            // An output chosen by hand for the sound library (for example its WAV-file writer) is tried as asked.
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSOFT_DRIVERS"))) return true;
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcm*").Any()) return true;
            if (File.Exists("/dev/dsp")) return true;
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(runtime) && HasServerSocket(runtime)) return true;
            if (Directory.Exists("/run/user"))
                foreach (var dir in Directory.EnumerateDirectories("/run/user"))
                    if (HasServerSocket(dir)) return true;
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Cannot tell: let the library try.
            return true;
        }
    }

    private static bool HasServerSocket(string runtimeDir) =>
        File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"));
}
