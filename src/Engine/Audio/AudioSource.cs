using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Audio;

/// <summary>
/// Plays one clip at a time through the engine's mix. Its clock is the mix itself: a sound moves on
/// by the samples mixed for it, on real time like a sound card's, and a non-looping clip stops by
/// itself at its end. Effects hold while game time stands still (see <see cref="AudioGroup"/>).
/// A <see cref="Spatial"/> source is heard from its place: quieter with distance from the listener
/// and panned to its side.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;
    private bool _playing;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;

    internal int PlayingIndex = -1;

    /// <summary>Read position in clip samples, advanced by the mix.</summary>
    internal double Position;

    /// <summary>Gains of the last mixed block, so the next block glides from them instead of jumping.</summary>
    internal float GainLeft, GainRight;

    /// <summary>Started since the last mix: the first block starts at its full gain (the clip's own attack shapes it).</summary>
    internal bool Fresh;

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
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            _loop = value;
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
        }
    }

    public AudioGroup Group { get; set; } = AudioGroup.Effects;

    /// <summary>Heard from where its object stands: attenuated by distance and panned to its side of the listener.</summary>
    public bool Spatial { get; set; }

    /// <summary>Distance within which a spatial source is heard at full volume.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = float.IsNaN(value) ? 1f : Math.Max(value, 0.01f);
    }

    /// <summary>Distance beyond which a spatial source grows no quieter.</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = float.IsNaN(value) ? 500f : Math.Max(value, 0.01f);
    }

    /// <summary>Starts the clip each time the source becomes active and enabled.</summary>
    public bool PlayOnAwake { get; set; }

    public bool IsPlaying => _playing;

    /// <summary>Seconds into the clip; 0 when stopped.</summary>
    public new float Time => _playing && _clip is not null ? (float)(Position / _clip.SampleRate) : 0f;

    /// <summary>Volume as heard: 0 when muted.</summary>
    public float EffectiveVolume => _mute ? 0f : _volume;

    /// <summary>Plays the clip from the start, restarting it if it is already playing.</summary>
    public void Play()
    {
        if (_clip is null || !IsAlive || !Enabled || !Entity.ActiveInHierarchy) return;
        if (_playing) World.Audio.Cut(this);
        Position = 0;
        _playing = true;
        World.Audio.Started(this);
    }

    public void Stop()
    {
        if (!_playing) return;
        World.Audio.Cut(this);
        _playing = false;
        Position = 0;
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

    /// <summary>The mix reached the end of a clip that does not loop.</summary>
    internal void Ended()
    {
        _playing = false;
        Position = 0;
    }
}
