using System.Numerics;
using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Rendering;

/// <summary>
/// A pool of short-lived billboard particles: born at the emitter in a cone around its forward
/// axis, moved by gravity and drag, fading from the start size and colour to the end ones. It
/// runs on game time (time scale 0 freezes it) and allocates nothing once its pool exists.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private Particle[] _particles = new Particle[64];
    private int _alive;
    private float _elapsed;
    private float _emitDebt;
    private bool _playing;
    private bool _emitting;
    private bool _playPending;
    private uint _rng = 0x9E3779B9u;
    private Vector3 _boundsMin;
    private Vector3 _boundsMax;
    private float _maxSize;

    /// <summary>Pool size: particles beyond it are not born. Resizing drops the live ones.</summary>
    public int MaxParticles
    {
        get => _particles.Length;
        set
        {
            var n = Math.Max(1, value);
            if (n == _particles.Length) return;
            _particles = new Particle[n];
            _alive = 0;
        }
    }

    /// <summary>Particles born per second of game time while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Particles born at once when the emitter starts playing (and at each loop).</summary>
    public int Burst { get; set; }

    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get; set; } = 2f;

    /// <summary>0..1: each lifetime is shortened by up to this fraction at random.</summary>
    public float LifetimeJitter { get; set; }

    public float StartSpeed { get; set; } = 2f;

    /// <summary>0..1: each start speed is lowered by up to this fraction at random.</summary>
    public float SpeedJitter { get; set; }

    /// <summary>Width of a particle when born, world units.</summary>
    public float StartSize { get; set; } = 0.5f;

    public float EndSize { get; set; } = 0.5f;

    /// <summary>0..1: each particle's size is lowered by up to this fraction at random.</summary>
    public float SizeJitter { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Acceleration in world units per second squared (negative Y falls, positive rises).</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Fraction of the velocity lost per second.</summary>
    public float Drag { get; set; }

    /// <summary>Half-angle in degrees of the cone of start directions around the forward axis; 180 is every direction.</summary>
    public float SpreadAngle { get; set; } = 15f;

    /// <summary>Particles are born anywhere inside a sphere of this radius around the emitter.</summary>
    public float ShapeRadius { get; set; }

    public bool PlayOnEnable { get; set; } = true;

    /// <summary>When false the emitter stops emitting after <see cref="Duration"/> seconds.</summary>
    public bool Loop { get; set; } = true;

    public float Duration { get; set; } = 5f;

    /// <summary>True: particles live in the world and stay where born when the emitter moves.</summary>
    public bool WorldSpace { get; set; } = true;

    /// <summary>Adds light (fire, flashes) instead of blending over (smoke, bubbles).</summary>
    public bool Additive { get; set; }

    /// <summary>Image of each particle; null uses <see cref="Sprite"/>.</summary>
    public Texture? Texture { get; set; }

    public ParticleSprite Sprite { get; set; } = ParticleSprite.SoftCircle;

    /// <summary>From a start until it is stopped, or, without looping, until its last particle has died.</summary>
    public bool IsPlaying => _playing || _playPending;

    /// <summary>Still giving birth to particles.</summary>
    public bool IsEmitting => _emitting || _playPending;

    public int AliveCount => _alive;

    /// <summary>Seconds since the last start.</summary>
    public float Elapsed => _elapsed;

    /// <summary>The live particles, for drawing.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _alive);

    /// <summary>Box around the live particles in world space (sizes included); valid when any live.</summary>
    public void GetWorldBounds(out Vector3 min, out Vector3 max)
    {
        var pad = new Vector3(_maxSize * 0.5f);
        if (WorldSpace)
        {
            min = _boundsMin - pad;
            max = _boundsMax + pad;
            return;
        }
        MeshRenderer.TransformBounds(_boundsMin, _boundsMax, Transform.WorldMatrix, out min, out max);
        var s = Transform.LossyScale;
        pad *= MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        min -= pad;
        max += pad;
    }

    /// <summary>Starting point of the emitter's random numbers, for repeatable effects.</summary>
    public void SetSeed(uint seed) => _rng = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Starts (or restarts) emitting; live particles carry on.</summary>
    public void Play()
    {
        _playPending = false;
        _playing = true;
        _emitting = true;
        _elapsed = 0f;
        _emitDebt = 0f;
        if (Burst > 0) Emit(Burst);
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles vanish too.</summary>
    public void Stop(bool clear = false)
    {
        _playPending = false;
        _playing = false;
        _emitting = false;
        if (clear) Clear();
    }

    public void Clear() => _alive = 0;

    /// <summary>Gives birth to <paramref name="count"/> particles now (as many as the pool has room for).</summary>
    public void Emit(int count)
    {
        if (count <= 0 || !IsAlive) return;
        var t = Transform;
        var rot = t.Rotation;
        var origin = WorldSpace ? t.Position : Vector3.Zero;
        var cosSpread = MathF.Cos(Math.Clamp(SpreadAngle, 0f, 180f) * MathUtil.Deg2Rad);
        for (var n = 0; n < count && _alive < _particles.Length; n++)
        {
            // Uniform over the spherical cap around +Z of the given half-angle.
            var cosT = 1f - NextFloat() * (1f - cosSpread);
            var sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
            var phi = NextFloat() * 2f * MathF.PI;
            var dir = new Vector3(sinT * MathF.Cos(phi), sinT * MathF.Sin(phi), cosT);
            if (WorldSpace) dir = Vector3.Transform(dir, rot);
            var offset = ShapeRadius > 0f ? RandomInSphere() * ShapeRadius : Vector3.Zero;
            if (WorldSpace) offset = Vector3.Transform(offset, rot);
            ref var p = ref _particles[_alive];
            p.Position = origin + offset;
            p.Velocity = dir * (StartSpeed * (1f - SpeedJitter * NextFloat()));
            p.Age = 0f;
            p.Lifetime = MathF.Max(1e-3f, Lifetime * (1f - LifetimeJitter * NextFloat()));
            p.SizeScale = 1f - SizeJitter * NextFloat();
            if (_alive == 0) { _boundsMin = _boundsMax = p.Position; }
            else
            {
                _boundsMin = Vector3.Min(_boundsMin, p.Position);
                _boundsMax = Vector3.Max(_boundsMax, p.Position);
            }
            _alive++;
        }
        _maxSize = MathF.Max(StartSize, EndSize);
    }

    protected override void OnEnable()
    {
        World.Render.Add(this);
        // Played at the next frame step rather than here, so values set right after AddComponent
        // (a preset, a burst size) are the ones the first burst uses.
        if (PlayOnEnable) _playPending = true;
    }

    protected override void OnDisable()
    {
        World.Render.Remove(this);
        Stop(clear: true);
    }

    protected override void OnUpdate()
    {
        if (_playPending && Time.DeltaTime > 0f) Play();
        Simulate(Time.DeltaTime);
    }

    /// <summary>Advances the effect by <paramref name="dt"/> seconds of game time.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0f) return;
        // Idle between bursts (a muzzle flash between shots): nothing to age or move.
        if (!_emitting && _alive == 0)
        {
            _playing = false;
            return;
        }
        if (_emitting)
        {
            _elapsed += dt;
            var duration = MathF.Max(Duration, 1e-3f);
            if (Loop && _elapsed >= duration)
            {
                _elapsed -= duration * MathF.Floor(_elapsed / duration);
                if (Burst > 0) Emit(Burst);
            }
            _emitDebt += EmissionRate * dt;
            var born = (int)_emitDebt;
            if (born > 0)
            {
                _emitDebt -= born;
                Emit(born);
            }
            if (!Loop && _elapsed >= duration) _emitting = false;
        }

        var g = Gravity * dt;
        var keep = MathF.Max(0f, 1f - Drag * dt);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var i = 0;
        while (i < _alive)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap the last live particle in: the live ones stay packed at the front.
                p = _particles[--_alive];
                continue;
            }
            p.Velocity = (p.Velocity + g) * keep;
            p.Position += p.Velocity * dt;
            min = Vector3.Min(min, p.Position);
            max = Vector3.Max(max, p.Position);
            i++;
        }
        if (_alive > 0)
        {
            _boundsMin = min;
            _boundsMax = max;
        }
        if (_playing && !_emitting && _alive == 0) _playing = false;
    }

    private float NextFloat()
    {
        // xorshift32: cheap, repeatable, no allocation.
        var x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private Vector3 RandomInSphere()
    {
        for (var tries = 0; tries < 8; tries++)
        {
            var v = new Vector3(NextFloat() * 2f - 1f, NextFloat() * 2f - 1f, NextFloat() * 2f - 1f);
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
    }
}
