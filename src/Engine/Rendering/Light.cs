using System.Numerics;
using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Rendering;

/// <summary>
/// A directional light shining along its entity's forward axis. The drawing uses at most
/// <see cref="RenderWorld.MaxDirectionalLights"/> of them, the brightest first.
/// </summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable() => World.Render.Add(this);

    protected override void OnDisable() => World.Render.Remove(this);
}
