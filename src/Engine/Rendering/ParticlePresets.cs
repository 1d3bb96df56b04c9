using System.Numerics;

namespace DeepStrike.Engine.Rendering;

/// <summary>Ready-made looks for the effects the game uses; each sets an emitter's values and returns it.</summary>
public static class ParticlePresets
{
    /// <summary>Grey puffs that rise, swell and thin out; loops.</summary>
    public static ParticleEmitter Smoke(ParticleEmitter e)
    {
        e.MaxParticles = 96;
        e.EmissionRate = 14f;
        e.Burst = 0;
        e.Lifetime = 3f;
        e.LifetimeJitter = 0.3f;
        e.StartSpeed = 0.8f;
        e.SpeedJitter = 0.4f;
        e.StartSize = 0.6f;
        e.EndSize = 2.6f;
        e.SizeJitter = 0.3f;
        e.StartColor = new Color(0.45f, 0.45f, 0.47f, 0.65f);
        e.EndColor = new Color(0.6f, 0.6f, 0.62f, 0f);
        e.Gravity = new Vector3(0f, 0.5f, 0f);
        e.Drag = 0.3f;
        e.SpreadAngle = 25f;
        e.ShapeRadius = 0.2f;
        e.Loop = true;
        e.Duration = 5f;
        e.Additive = false;
        e.Sprite = ParticleSprite.SoftCircle;
        return e;
    }

    /// <summary>One hot burst in every direction that slows and fades within a second; does not loop.</summary>
    public static ParticleEmitter Explosion(ParticleEmitter e)
    {
        e.MaxParticles = 80;
        e.EmissionRate = 0f;
        e.Burst = 70;
        e.Lifetime = 0.9f;
        e.LifetimeJitter = 0.4f;
        e.StartSpeed = 9f;
        e.SpeedJitter = 0.7f;
        e.StartSize = 1.2f;
        e.EndSize = 3f;
        e.SizeJitter = 0.4f;
        e.StartColor = new Color(1f, 0.85f, 0.4f, 1f);
        e.EndColor = new Color(0.7f, 0.15f, 0.02f, 0f);
        e.Gravity = new Vector3(0f, 1f, 0f);
        e.Drag = 3f;
        e.SpreadAngle = 180f;
        e.ShapeRadius = 0.4f;
        e.Loop = false;
        e.Duration = 1f;
        e.Additive = true;
        e.Sprite = ParticleSprite.SoftCircle;
        return e;
    }

    /// <summary>Small rings that drift upward and wobble out of sight; loops.</summary>
    public static ParticleEmitter Bubbles(ParticleEmitter e)
    {
        e.MaxParticles = 64;
        e.EmissionRate = 8f;
        e.Burst = 0;
        e.Lifetime = 3f;
        e.LifetimeJitter = 0.4f;
        e.StartSpeed = 0.4f;
        e.SpeedJitter = 0.5f;
        e.StartSize = 0.12f;
        e.EndSize = 0.28f;
        e.SizeJitter = 0.5f;
        e.StartColor = new Color(0.85f, 0.95f, 1f, 0.8f);
        e.EndColor = new Color(0.85f, 0.95f, 1f, 0f);
        e.Gravity = new Vector3(0f, 1.4f, 0f);
        e.Drag = 0.8f;
        e.SpreadAngle = 60f;
        e.ShapeRadius = 0.3f;
        e.Loop = true;
        e.Duration = 5f;
        e.Additive = false;
        e.Sprite = ParticleSprite.Ring;
        return e;
    }

    /// <summary>A short bright cone along the forward axis, following the gun; does not loop.</summary>
    public static ParticleEmitter MuzzleFlash(ParticleEmitter e)
    {
        e.MaxParticles = 16;
        e.EmissionRate = 0f;
        e.Burst = 12;
        e.Lifetime = 0.12f;
        e.LifetimeJitter = 0.4f;
        e.StartSpeed = 7f;
        e.SpeedJitter = 0.6f;
        e.StartSize = 0.6f;
        e.EndSize = 0.15f;
        e.SizeJitter = 0.3f;
        e.StartColor = new Color(1f, 0.95f, 0.6f, 1f);
        e.EndColor = new Color(1f, 0.45f, 0.1f, 0f);
        e.Gravity = Vector3.Zero;
        e.Drag = 0f;
        e.SpreadAngle = 12f;
        e.ShapeRadius = 0f;
        e.Loop = false;
        e.Duration = 0.1f;
        e.WorldSpace = false;
        e.Additive = true;
        e.Sprite = ParticleSprite.SoftCircle;
        return e;
    }
}
