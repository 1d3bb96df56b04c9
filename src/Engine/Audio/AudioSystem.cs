using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Audio;

/// <summary>
/// The engine's mix. At the end of every frame it mixes each playing source for the frame's real
/// time at <see cref="OutputRate"/>, with its volume, pitch, loop and mute, the volume of its group,
/// its distance and side from the listener (the main camera unless one is set), and hands the block
/// to the sound device and to the recording, if one runs. The same mix is made with or without a
/// sound card, so what a test or a recording hears is what a player hears.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    /// <summary>Frames per second of the mix, stereo.</summary>
    public const int OutputRate = 44100;

    /// <summary>Most frames in one block handed to the device; a frame's mix may come in several blocks.</summary>
    public const int MaxBlockFrames = 1024;

    // Frames of mix owed at most in one frame; after a long stall the rest is skipped, not queued.
    private const int MaxFramesPerUpdate = OutputRate / 4;

    private readonly World _world;
    private readonly List<AudioSource> _playing = new(32);
    private readonly AudioMixer _mixer = new();
    private IAudioDevice _device = SilentAudioDevice.Instance;
    private WavRecorder? _recorder;
    private double _owedFrames;
    private float _master = 1f, _music = 1f, _effects = 1f;

    internal AudioSystem(World world) => _world = world;

    public IAudioDevice Device => _device;

    /// <summary>True while the mix goes to a real sound output.</summary>
    public bool HasHardware => _device is not SilentAudioDevice;

    public int PlayingCount => _playing.Count;

    /// <summary>Stereo frames mixed since the world started.</summary>
    public long FramesMixed { get; private set; }

    /// <summary>0 to 1, over everything.</summary>
    public float MasterVolume { get => _master; set => _master = Volume01(value); }

    /// <summary>0 to 1, for <see cref="AudioGroup.Music"/>.</summary>
    public float MusicVolume { get => _music; set => _music = Volume01(value); }

    /// <summary>0 to 1, for <see cref="AudioGroup.Effects"/> and <see cref="AudioGroup.Interface"/>.</summary>
    public float EffectsVolume { get => _effects; set => _effects = Volume01(value); }

    /// <summary>Silences the whole mix; sounds keep their clocks.</summary>
    public bool Muted { get; set; }

    /// <summary>Silence the mix while the window has lost focus (the application is paused).</summary>
    public bool MuteWhenUnfocused { get; set; }

    /// <summary>Where the ears are; null uses the main camera, and without one spatial sources play centred.</summary>
    public Transform? Listener { get; set; }

    /// <summary>Effects hold while game time stands still; music and interface sounds play on.</summary>
    public bool EffectsHeld => _world.Time.TimeScale <= 0f;

    public bool IsRecording => _recorder is not null;

    /// <summary>A source started (or restarted) playing; for tools and tests that follow what plays when.</summary>
    public event Action<AudioSource>? SourceStarted;

    /// <summary>A playing source was stopped by a call (not by reaching the end of its clip).</summary>
    public event Action<AudioSource>? SourceStopped;

    /// <summary>
    /// Sends the mix to <paramref name="device"/> from the next block on; the old device is disposed.
    /// The App hands the engine its sound output; without one the mix is made and dropped.
    /// </summary>
    public void UseDevice(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (ReferenceEquals(device, _device)) return;
        var old = _device;
        _device = device;
        if (!ReferenceEquals(old, SilentAudioDevice.Instance)) old.Dispose();
    }

    /// <summary>
    /// Writes the mix from now on to a 16-bit stereo WAV file at <see cref="OutputRate"/>, finished
    /// when the recording stops or the world is disposed. The mix runs on the frames' time, so a
    /// headless run of N frames of 1/60 s records N/60 seconds. Throws when the file cannot be made.
    /// </summary>
    public void StartRecording(string path)
    {
        var stream = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read, 1 << 16);
        StartRecording(stream, leaveOpen: false);
    }

    /// <summary>Records to a stream (a seekable one gets its header sizes filled in when the recording stops).</summary>
    public void StartRecording(Stream stream, bool leaveOpen)
    {
        StopRecording();
        _recorder = new WavRecorder(stream, leaveOpen, OutputRate);
    }

    public void StopRecording()
    {
        var r = _recorder;
        _recorder = null;
        r?.Dispose();
    }

    internal void Started(AudioSource source)
    {
        source.Fresh = true;
        source.GainLeft = source.GainRight = 0f;
        if (source.PlayingIndex < 0)
        {
            source.PlayingIndex = _playing.Count;
            _playing.Add(source);
        }
        SourceStarted?.Invoke(source);
    }

    /// <summary>A playing source is about to restart or stop: what it was playing fades out briefly.</summary>
    internal void Cut(AudioSource source) => _mixer.Cut(source);

    internal void Stopped(AudioSource source)
    {
        Remove(source);
        SourceStopped?.Invoke(source);
    }

    internal void Destroyed(AudioSource source) => Remove(source);

    /// <summary>Mixes the frame's real time for every playing source; called at the end of each update.</summary>
    internal void Update(float realDelta)
    {
        if (realDelta <= 0f || float.IsNaN(realDelta)) return;
        _owedFrames += realDelta * (double)OutputRate;
        var frames = (int)Math.Min(_owedFrames, MaxFramesPerUpdate);
        _owedFrames = Math.Min(_owedFrames - frames, 1.0);
        while (frames > 0)
        {
            var n = Math.Min(frames, AudioMixer.BlockFrames);
            MixBlock(n);
            frames -= n;
        }
    }

    public void Dispose()
    {
        for (var i = 0; i < _playing.Count; i++) _playing[i].PlayingIndex = -1;
        _playing.Clear();
        _mixer.ClearTails();
        StopRecording();
        var d = _device;
        _device = SilentAudioDevice.Instance;
        d.Dispose();
    }

    private void MixBlock(int frames)
    {
        _mixer.Begin(frames, _playing.Count > 0);
        var unfocused = MuteWhenUnfocused && _world.IsPaused;
        var master = Muted || unfocused ? 0f : _master;
        var held = EffectsHeld;
        var listener = Listener ?? _world.Render.MainCamera?.Transform;
        var hasListener = listener is not null && listener.Entity.IsAlive;
        var listenerPosition = hasListener ? listener!.Position : default;
        var listenerRight = hasListener ? listener!.Right : default;

        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            var hold = held && s.Group == AudioGroup.Effects;
            var gain = hold ? 0f : s.EffectiveVolume * master * (s.Group == AudioGroup.Music ? _music : _effects);
            float left = gain, right = gain;
            if (s.Spatial && hasListener && gain > 0f)
            {
                AudioMixer.Spatialize(s.Entity.Transform.Position - listenerPosition, listenerRight,
                    s.MinDistance, s.MaxDistance, out var attenuation, out var panLeft, out var panRight);
                left = gain * attenuation * panLeft;
                right = gain * attenuation * panRight;
            }
            if (!_mixer.Mix(s, frames, left, right, hold))
            {
                Remove(s);
                s.Ended();
            }
        }
        _mixer.Limit(frames);
        FramesMixed += frames;
        var block = _mixer.Block(frames);
        _recorder?.Write(block);
        Deliver(block);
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

    // A sound card can vanish or refuse at any block (unplugged, driver gone); the game then goes on
    // silently rather than failing in the frame that was mixing.
    private void Deliver(ReadOnlySpan<float> block)
    {
        if (ReferenceEquals(_device, SilentAudioDevice.Instance)) return;
        try
        {
            _device.Submit(block);
        }
        catch (Exception ex)
        {
            var failed = _device;
            _device = SilentAudioDevice.Instance;
            _world.Log.Info($"Sound output {failed.Name} failed ({ex.GetType().Name}: {ex.Message}); sounds play silently.");
            try { failed.Dispose(); }
            catch (Exception) { /* already broken; nothing more to release */ }
        }
    }

    private static float Volume01(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
}
