using System.Numerics;
using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Rendering;

/// <summary>
/// A named animation: keyframe tracks on the local position, rotation or scale of the animator's
/// entity or of named descendants, and events that call a method by name at given times.
/// Built once, then shared by any number of animators.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();
    private float _length = -1f;

    public AnimationClip(string name) => Name = name;

    public string Name { get; }

    /// <summary>Starts over at the end instead of stopping.</summary>
    public bool Loop { get; set; }

    /// <summary>A clip the animator plays when this one ends (not looping); null stops there.</summary>
    public string? Next { get; set; }

    /// <summary>Seconds; by default the time of the last key or event.</summary>
    public float Length
    {
        get
        {
            if (_length >= 0f) return _length;
            var end = 0f;
            for (var i = 0; i < _tracks.Count; i++) end = MathF.Max(end, _tracks[i].LastTime);
            for (var i = 0; i < _events.Count; i++) end = MathF.Max(end, _events[i].Time);
            return end;
        }
        set => _length = MathF.Max(0f, value);
    }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Sets the local position of the target at a time. <paramref name="path"/> "" is the animator's own entity.</summary>
    public AnimationClip AddPosition(string path, float time, Vector3 value)
    {
        Track(path, AnimatedProperty.Position).AddKey(MathF.Max(0f, time), new Vector4(value, 0f));
        return this;
    }

    public AnimationClip AddRotation(string path, float time, Quaternion value)
    {
        var q = Quaternion.Normalize(value);
        Track(path, AnimatedProperty.Rotation).AddKey(MathF.Max(0f, time), new Vector4(q.X, q.Y, q.Z, q.W));
        return this;
    }

    /// <summary>A rotation key from Euler degrees (as <see cref="Transform.LocalEulerAngles"/>).</summary>
    public AnimationClip AddRotation(string path, float time, Vector3 eulerDegrees) =>
        AddRotation(path, time, MathUtil.FromEulerDegrees(eulerDegrees));

    public AnimationClip AddScale(string path, float time, Vector3 value)
    {
        Track(path, AnimatedProperty.Scale).AddKey(MathF.Max(0f, time), new Vector4(value, 0f));
        return this;
    }

    /// <summary>At <paramref name="time"/> the animator sends <paramref name="method"/> to its entity.</summary>
    public AnimationClip AddEvent(float time, string method, object? argument = null)
    {
        var e = new AnimationEvent(MathF.Max(0f, time), method, argument);
        var i = 0;
        while (i < _events.Count && _events[i].Time <= e.Time) i++;
        _events.Insert(i, e);
        return this;
    }

    private AnimationTrack Track(string path, AnimatedProperty property)
    {
        path ??= "";
        for (var i = 0; i < _tracks.Count; i++)
            if (_tracks[i].Path == path && _tracks[i].Property == property) return _tracks[i];
        var t = new AnimationTrack(path, property);
        _tracks.Add(t);
        return t;
    }

    public override string ToString() => Name;
}
