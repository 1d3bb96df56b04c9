using System.Numerics;
using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Services;

/// <summary>
/// Shakes its entity around a rest pose: each shake fades in, fades out and adds smooth noise to
/// the local position and rotation; several shakes add up. It runs after the frame steps on game
/// time (a paused game holds the shake where it is). Whatever else moves the entity in its frame
/// step becomes the new rest pose. The same <see cref="Seed"/> gives the same motion.
/// </summary>
public sealed class CameraShake : Component
{
    private struct Shake
    {
        public float Magnitude;
        public float Roughness;
        public float FadeIn;
        public float FadeOut;
        public float Fade;
        public float Tick;
        public bool FadingIn;
        public Vector3 Offsets;
    }

    private readonly List<Shake> _shakes = new(4);
    private Vector3 _restPosition;
    private Quaternion _restRotation = Quaternion.Identity;
    private Vector3 _appliedPosition;
    private Quaternion _appliedRotation;
    private bool _applied;
    private int _shakesStarted;

    /// <summary>Position offset per unit of shake, in local units.</summary>
    public Vector3 PositionInfluence { get; set; } = new(0.15f, 0.15f, 0.15f);

    /// <summary>Rotation offset per unit of shake, in degrees about X, Y and Z.</summary>
    public Vector3 RotationInfluence { get; set; } = new(1f, 1f, 1f);

    public int Seed { get; set; } = 1;

    public int ActiveShakes => _shakes.Count;

    /// <summary>The offset applied this frame.</summary>
    public Vector3 PositionOffset { get; private set; }

    /// <summary>The rotation offset applied this frame, in degrees.</summary>
    public Vector3 RotationOffset { get; private set; }

    /// <summary>
    /// One shake: <paramref name="magnitude"/> scales it, <paramref name="roughness"/> is how fast it
    /// jitters (noise cycles per second), and it fades in and then out over the given seconds.
    /// </summary>
    public void ShakeOnce(float magnitude, float roughness, float fadeInTime, float fadeOutTime)
    {
        var n = _shakesStarted++;
        var fadeIn = MathF.Max(0f, fadeInTime);
        _shakes.Add(new Shake
        {
            Magnitude = magnitude,
            Roughness = MathF.Max(0f, roughness),
            FadeIn = fadeIn,
            FadeOut = MathF.Max(0f, fadeOutTime),
            Fade = fadeIn > 0f ? 0f : 1f,
            FadingIn = fadeIn > 0f,
            // Each shake reads the noise at its own far-apart places, so two shakes never move in step.
            Offsets = new Vector3(Hash01(Seed, n, 0), Hash01(Seed, n, 1), Hash01(Seed, n, 2)) * 1000f,
        });
    }

    /// <summary>Ends every shake and puts the entity back at its rest pose.</summary>
    public void StopAll()
    {
        _shakes.Clear();
        Restore();
    }

    protected override void OnLateUpdate()
    {
        if (_shakes.Count == 0 && !_applied) return;
        var t = Transform;
        if (!_applied)
        {
            _restPosition = t.LocalPosition;
            _restRotation = t.LocalRotation;
        }
        else
        {
            // Someone else placed the entity since our last offset: that placement is the new rest.
            if (t.LocalPosition != _appliedPosition) _restPosition = t.LocalPosition;
            if (t.LocalRotation != _appliedRotation) _restRotation = t.LocalRotation;
        }

        var dt = Time.DeltaTime;
        var sum = Vector3.Zero;
        for (var i = _shakes.Count - 1; i >= 0; i--)
        {
            var s = _shakes[i];
            if (s.FadingIn)
            {
                s.Fade += dt / s.FadeIn;
                if (s.Fade >= 1f) { s.Fade = 1f; s.FadingIn = false; }
            }
            else if (dt > 0f)
            {
                s.Fade = s.FadeOut > 0f ? s.Fade - dt / s.FadeOut : 0f;
            }
            if (s.Fade <= 0f && !s.FadingIn)
            {
                _shakes.RemoveAt(i);
                continue;
            }
            s.Tick += dt * s.Roughness;
            var amp = s.Magnitude * s.Fade;
            sum += new Vector3(
                Noise(s.Tick + s.Offsets.X),
                Noise(s.Tick + s.Offsets.Y),
                Noise(s.Tick + s.Offsets.Z)) * amp;
            _shakes[i] = s;
        }

        if (_shakes.Count == 0)
        {
            Restore();
            return;
        }
        PositionOffset = sum * PositionInfluence;
        RotationOffset = sum * RotationInfluence;
        t.LocalPosition = _restPosition + PositionOffset;
        t.LocalRotation = _restRotation * MathUtil.FromEulerDegrees(RotationOffset);
        // Read back what the transform stored (it normalises rotations) so the next frame compares exactly.
        _appliedPosition = t.LocalPosition;
        _appliedRotation = t.LocalRotation;
        _applied = true;
    }

    private void Restore()
    {
        PositionOffset = Vector3.Zero;
        RotationOffset = Vector3.Zero;
        if (!_applied) return;
        _applied = false;
        var t = Transform;
        if (t.LocalPosition == _appliedPosition) t.LocalPosition = _restPosition;
        if (t.LocalRotation == _appliedRotation) t.LocalRotation = _restRotation;
    }

    // Smooth 1D gradient noise in about -1..1: random slopes at whole numbers, blended by a quintic curve.
    private static float Noise(float x)
    {
        var i = MathF.Floor(x);
        var f = x - i;
        var cell = (int)i;
        var g0 = Hash01(cell, 0, 7) * 2f - 1f;
        var g1 = Hash01(cell + 1, 0, 7) * 2f - 1f;
        var u = f * f * f * (f * (f * 6f - 15f) + 10f);
        var a = g0 * f;
        var b = g1 * (f - 1f);
        return (a + (b - a) * u) * 2f;
    }

    private static float Hash01(int a, int b, int c)
    {
        unchecked
        {
            var h = (uint)a * 0x9E3779B1u ^ (uint)b * 0x85EBCA77u ^ (uint)c * 0xC2B2AE3Du;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
