using DeepStrike.Engine.Backend;
using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Audio;

/// <summary>
/// Runs the clock of every playing source on real time and forwards starts and stops to the sound
/// device. Without a sound card the device is silent but the clocks run the same, so "is playing"
/// behaves identically in tests, headless runs and on a machine with speakers.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly World _world;
    private readonly List<AudioSource> _playing = new(32);
    private IAudioDevice _device = SilentAudioDevice.Instance;
    private bool _hardwareRefused;

    internal AudioSystem(World world) => _world = world;

    public IAudioDevice Device => _device;

    /// <summary>True while sounds go to a real sound card.</summary>
    public bool HasHardware => _device is not SilentAudioDevice;

    public int PlayingCount => _playing.Count;

    /// <summary>
    /// Sends sound to the sound card. Called once by the window host at start; on a machine without
    /// sound output it logs one line and everything goes on silently.
    /// </summary>
    public bool UseHardware()
    {
        if (HasHardware) return true;
        if (_hardwareRefused) return false;
        AudioDeviceMonoGame device;
        try
        {
            device = new AudioDeviceMonoGame();
        }
        catch (Exception ex)
        {
            // Typically NoAudioHardwareException from MonoGame, or a missing OpenAL library.
            _hardwareRefused = true;
            _world.Log.Info($"No sound output ({Describe(ex)}); sounds play silently.");
            return false;
        }
        UseDevice(device);
        _world.Log.Info($"Sound output: {device.Name}.");
        return true;
    }

    /// <summary>Replaces the device; what is playing continues on the new one from the start of its clip.</summary>
    public void UseDevice(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (ReferenceEquals(device, _device)) return;
        var old = _device;
        _device = device;
        if (!ReferenceEquals(old, SilentAudioDevice.Instance)) old.Dispose();
        for (var i = 0; i < _playing.Count; i++) Forward(DeviceCall.Start, _playing[i]);
    }

    internal void Started(AudioSource source)
    {
        source.StartFrame = _world.Time.FrameCount;
        if (source.PlayingIndex < 0)
        {
            source.PlayingIndex = _playing.Count;
            _playing.Add(source);
        }
        Forward(DeviceCall.Start, source);
    }

    internal void Stopped(AudioSource source)
    {
        Remove(source);
        Forward(DeviceCall.Stop, source);
    }

    internal void Changed(AudioSource source) => Forward(DeviceCall.Refresh, source);

    internal void Destroyed(AudioSource source)
    {
        Remove(source);
        Forward(DeviceCall.Release, source);
    }

    /// <summary>Advances every playing source by the frame's real time; called at the end of each update.</summary>
    internal void Update(float realDelta)
    {
        var frame = _world.Time.FrameCount;
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            // A sound started during this frame has not yet had any of the time that led up to it.
            if (s.StartFrame == frame) continue;
            if (!s.Advance(realDelta)) Remove(s);
        }
    }

    public void Dispose()
    {
        for (var i = 0; i < _playing.Count; i++) _playing[i].PlayingIndex = -1;
        _playing.Clear();
        var d = _device;
        _device = SilentAudioDevice.Instance;
        d.Dispose();
    }

    private void Remove(AudioSource source)
    {
        var i = source.PlayingIndex;
        if (i < 0) return;
        var last = _playing.Count - 1;
        if (i != last)
        {
            var moved = _playing[last];
            _playing[i] = moved;
            moved.PlayingIndex = i;
        }
        _playing.RemoveAt(last);
        source.PlayingIndex = -1;
    }

    private enum DeviceCall { Start, Stop, Refresh, Release }

    // A sound card can vanish or refuse at any call (unplugged, driver gone); the game then goes on
    // silently rather than failing in whatever component asked for a sound.
    private void Forward(DeviceCall call, AudioSource source)
    {
        if (ReferenceEquals(_device, SilentAudioDevice.Instance)) return;
        try
        {
            switch (call)
            {
                case DeviceCall.Start: _device.Start(source); break;
                case DeviceCall.Stop: _device.Stop(source); break;
                case DeviceCall.Release: _device.Release(source); break;
                default: _device.Refresh(source); break;
            }
        }
        catch (Exception ex)
        {
            var failed = _device;
            _device = SilentAudioDevice.Instance;
            _world.Log.Info($"Sound output {failed.Name} failed ({Describe(ex)}); sounds play silently.");
            try { failed.Dispose(); }
            catch (Exception) { /* already broken; nothing more to release */ }
        }
    }

    private static string Describe(Exception ex) => $"{ex.GetType().Name}: {ex.Message}";
}
