using System.Numerics;

namespace DeepStrike.Engine.Rendering;

/// <summary>
/// Keyframes of one property of one transform, interpolated linearly (rotations by slerp). Before
/// the first key the first value holds, after the last the last one.
/// </summary>
public sealed class AnimationTrack
{
    private readonly List<float> _times = new();
    private readonly List<Vector4> _values = new();

    internal AnimationTrack(string path, AnimatedProperty property)
    {
        Path = path;
        Property = property;
    }

    /// <summary>Child path below the animator's entity ("" for the entity itself, "a/b" for a grandchild).</summary>
    public string Path { get; }

    public AnimatedProperty Property { get; }

    public int KeyCount => _times.Count;

    public float LastTime => _times.Count == 0 ? 0f : _times[^1];

    internal void AddKey(float time, Vector4 value)
    {
        // Keys stay sorted by time; a key at an existing time replaces it.
        var i = 0;
        while (i < _times.Count && _times[i] < time) i++;
        if (i < _times.Count && _times[i] == time)
        {
            _values[i] = value;
            return;
        }
        _times.Insert(i, time);
        _values.Insert(i, value);
    }

    public Vector3 SampleVector(float time)
    {
        var v = Sample(time, rotation: false);
        return new Vector3(v.X, v.Y, v.Z);
    }

    public Quaternion SampleRotation(float time)
    {
        var v = Sample(time, rotation: true);
        return new Quaternion(v.X, v.Y, v.Z, v.W);
    }

    private Vector4 Sample(float time, bool rotation)
    {
        var n = _times.Count;
        if (n == 0) return rotation ? new Vector4(0f, 0f, 0f, 1f) : Vector4.Zero;
        if (time <= _times[0]) return _values[0];
        if (time >= _times[n - 1]) return _values[n - 1];
        var i = 1;
        while (_times[i] < time) i++;
        var t0 = _times[i - 1];
        var f = (time - t0) / (_times[i] - t0);
        var a = _values[i - 1];
        var b = _values[i];
        if (!rotation) return Vector4.Lerp(a, b, f);
        var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), f);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }
}
