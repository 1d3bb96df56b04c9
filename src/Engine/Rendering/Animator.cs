using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Rendering;

/// <summary>
/// Plays keyframe clips on its entity and named descendants. A named trigger starts the clip it is
/// bound to; clip events call a method by name on this entity (through SendMessage). Runs on game
/// time unless <see cref="UnscaledTime"/> is set; disabling the component freezes the pose.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, Binding> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _triggers = new(StringComparer.Ordinal);
    private HashSet<string>? _reported;
    private Binding? _current;
    private float _time;
    private bool _playing;
    private bool _atStart;
    private int _playSerial;

    /// <summary>Multiplies the passing of time; 0 holds the pose.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Keeps playing while game time is stopped (menus shown over a paused game).</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>A clip started whenever the component is enabled while nothing is playing.</summary>
    public string? DefaultClip { get; set; }

    /// <summary>Name of the clip playing or last played; empty before any.</summary>
    public string CurrentClip => _current?.Clip.Name ?? "";

    /// <summary>Seconds into the current clip.</summary>
    public float ClipTime => _time;

    public float NormalizedTime
    {
        get
        {
            var len = _current?.Clip.Length ?? 0f;
            return len > 0f ? _time / len : 1f;
        }
    }

    public bool IsPlaying => _playing;

    public void AddClip(AnimationClip clip) => _clips[clip.Name] = new Binding(clip);

    public bool HasClip(string name) => _clips.ContainsKey(name);

    /// <summary>Binds a trigger name to the clip it starts.</summary>
    public void AddTrigger(string trigger, string clip) => _triggers[trigger ?? ""] = clip;

    /// <summary>Starts the clip bound to the trigger; an unknown trigger is logged once and ignored.</summary>
    public void SetTrigger(string trigger)
    {
        trigger ??= "";
        if (_triggers.TryGetValue(trigger, out var clip)) Play(clip);
        else ReportOnce("trigger", trigger);
    }

    /// <summary>Starts a clip from its beginning and shows its first pose at once.</summary>
    public bool Play(string clip)
    {
        if (!_clips.TryGetValue(clip ?? "", out var binding))
        {
            ReportOnce("clip", clip ?? "");
            return false;
        }
        binding.Resolve(Transform);
        _current = binding;
        _time = 0f;
        _playing = true;
        _atStart = true;
        _playSerial++;
        Apply(binding, 0f);
        return true;
    }

    /// <summary>Stops where it is; the pose stays.</summary>
    public void Stop() => _playing = false;

    protected override void OnEnable()
    {
        if (!_playing && DefaultClip is not null && _clips.ContainsKey(DefaultClip)) Play(DefaultClip);
    }

    protected override void OnUpdate() => Advance(UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>Moves the current clip on by <paramref name="dt"/> seconds, firing the events passed.</summary>
    internal void Advance(float dt)
    {
        if (!_playing || _current is null) return;
        dt *= Speed;
        if (dt <= 0f) return;
        var binding = _current;
        var clip = binding.Clip;
        var len = clip.Length;
        var serial = _playSerial;
        var from = _time;
        var to = _time + dt;
        // Events at time 0 fire on the first step after a start, so the interval starts open below 0.
        var fromInclusive = _atStart;
        _atStart = false;
        if (clip.Loop && len > 0f)
        {
            while (to >= len)
            {
                if (!Fire(clip, from, len, fromInclusive, serial)) return;
                to -= len;
                from = 0f;
                fromInclusive = true;
            }
            if (!Fire(clip, from, to, fromInclusive, serial)) return;
            _time = to;
            Apply(binding, to);
            return;
        }
        if (to >= len)
        {
            if (!Fire(clip, from, len, fromInclusive, serial)) return;
            _time = len;
            Apply(binding, len);
            _playing = false;
            if (clip.Next is not null) Play(clip.Next);
            return;
        }
        if (!Fire(clip, from, to, fromInclusive, serial)) return;
        _time = to;
        Apply(binding, to);
    }

    /// <summary>Sends the events in (from, to] (or [from, to]); false when one of them started another play.</summary>
    private bool Fire(AnimationClip clip, float from, float to, bool fromInclusive, int serial)
    {
        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Time > to) break;
            if (e.Time < from || (e.Time == from && !fromInclusive)) continue;
            Entity.SendMessage(e.Method, e.Argument);
            if (serial != _playSerial || !IsAlive) return false;
        }
        return true;
    }

    private static void Apply(Binding binding, float time)
    {
        var tracks = binding.Clip.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            var target = binding.Targets[i];
            if (target is null || !target.Entity.IsAlive) continue;
            var track = tracks[i];
            if (track.KeyCount == 0) continue;
            switch (track.Property)
            {
                case AnimatedProperty.Position: target.LocalPosition = track.SampleVector(time); break;
                case AnimatedProperty.Rotation: target.LocalRotation = track.SampleRotation(time); break;
                case AnimatedProperty.Scale: target.LocalScale = track.SampleVector(time); break;
            }
        }
    }

    private void ReportOnce(string kind, string name)
    {
        _reported ??= new HashSet<string>(StringComparer.Ordinal);
        if (_reported.Add(kind + ":" + name))
            Log.Error($"Animator on '{Entity.Name}' has no {kind} named '{name}'.");
    }

    /// <summary>A clip with the transforms its tracks drive on this animator's tree.</summary>
    private sealed class Binding
    {
        public Binding(AnimationClip clip)
        {
            Clip = clip;
            Targets = new Transform?[clip.Tracks.Count];
        }

        public AnimationClip Clip { get; }

        public Transform?[] Targets { get; private set; }

        public void Resolve(Transform root)
        {
            var tracks = Clip.Tracks;
            if (Targets.Length != tracks.Count) Targets = new Transform?[tracks.Count];
            for (var i = 0; i < tracks.Count; i++)
            {
                var t = Targets[i];
                if (t is not null && t.Entity.IsAlive) continue;
                var path = tracks[i].Path;
                Targets[i] = path.Length == 0 ? root : root.Find(path);
            }
        }
    }
}
