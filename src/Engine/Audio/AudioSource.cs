using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Audio;

/// <summary>
/// Plays one clip at a time. Its clock runs on real time, like a sound card's, so pausing the game
/// (time scale 0) does not stop a sound; a non-looping clip stops by itself at its end.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;
    private float _time;
    private bool _playing;

    internal long StartFrame;
    internal int PlayingIndex = -1;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            // A voice belongs to its clip: changing the clip ends what was playing.
            if (_playing) Stop();
            _clip = value;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            RefreshDevice();
        }
    }

    /// <summary>Playback rate, 1 = as recorded; kept within the half to double that the sound output supports.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            var v = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.5f, 2f);
            if (v == _pitch) return;
            _pitch = v;
            RefreshDevice();
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            _loop = value;
            RefreshDevice();
        }
    }

    /// <summary>Silences the source without stopping its clock.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            RefreshDevice();
        }
    }

    /// <summary>Distance within which the sound is heard at full volume (sounds are not placed in 3D yet).</summary>
    public float MinDistance { get; set; } = 1f;

    /// <summary>Starts the clip each time the source becomes active and enabled.</summary>
    public bool PlayOnAwake { get; set; }

    public bool IsPlaying => _playing;

    /// <summary>Seconds into the clip; 0 when stopped.</summary>
    public new float Time => _time;

    /// <summary>Volume as heard: 0 when muted.</summary>
    public float EffectiveVolume => _mute ? 0f : _volume;

    /// <summary>Plays the clip from the start, restarting it if it is already playing.</summary>
    public void Play()
    {
        if (_clip is null || !IsAlive || !Enabled || !Entity.ActiveInHierarchy) return;
        _time = 0f;
        _playing = true;
        World.Audio.Started(this);
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        _time = 0f;
        World.Audio.Stopped(this);
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        Stop();
        World.Audio.Destroyed(this);
    }

    /// <summary>Advances the clock; false once a non-looping clip has ended.</summary>
    internal bool Advance(float realDelta)
    {
        var length = _clip!.Length;
        _time += realDelta * _pitch;
        if (_time < length) return true;
        if (_loop && length > 0f)
        {
            _time %= length;
            return true;
        }
        _playing = false;
        _time = 0f;
        return false;
    }

    private void RefreshDevice()
    {
        if (_playing) World.Audio.Changed(this);
    }
}
