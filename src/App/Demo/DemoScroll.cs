/*
 * Moves the material's texture offset by speed times frame time on each update, through the
 * renderer looked up once at start.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Rendering;

namespace DeepStrike.App.Demo;

/// <summary>Scrolls the texture of its renderer's material.</summary>
public sealed class DemoScroll : Component
{
    private MeshRenderer? _renderer;

    public Vector2 Speed { get; set; }

    protected override void OnStart() => _renderer = GetComponent<MeshRenderer>();

    protected override void OnUpdate()
    {
        var m = _renderer?.Material;
        if (m is null) return;
        var o = m.TextureOffset + Speed * Time.DeltaTime;
        // Subtracting the floor wraps both parts into 0 to 1, also for negative speeds, so the
        // offset cannot grow until float precision suffers: 1.25 becomes 0.25, -0.25 becomes 0.75.
        m.TextureOffset = new Vector2(o.X - MathF.Floor(o.X), o.Y - MathF.Floor(o.Y));
    }
}
