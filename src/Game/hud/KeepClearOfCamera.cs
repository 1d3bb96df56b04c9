namespace DeepStrike.Game.Hud;

/// <summary>
/// Puts a piece of scenery out of sight while the play camera is within reach of it, so a camera
/// that swings through a marker (the tutorial gate's banner or posts) never sees the screen filled
/// with one flat colour. The piece's collider and position are left alone; only its drawing goes.
/// </summary>
public sealed class KeepClearOfCamera : Component
{
    /// <summary>Distance, world units, from the camera to the piece's bounds under which it is not drawn.</summary>
    public float reach = 10f;

    private MeshRenderer? _renderer;

    protected override void OnStart() => _renderer = GetComponent<MeshRenderer>();

    protected override void OnLateUpdate()
    {
        if (_renderer is null) return;
        var cam = World.Render.MainCamera;
        if (cam is null) return;
        _renderer.Enabled = DistanceTo(cam.Transform.Position) >= reach;
    }

    /// <summary>Distance from a point to the piece's world bounds (0 inside them).</summary>
    public float DistanceTo(Vector3 p)
    {
        if (_renderer is null) return float.MaxValue;
        _renderer.GetWorldBounds(out var min, out var max);
        var d = Vector3.Max(Vector3.Max(min - p, p - max), Vector3.Zero);
        return d.Length();
    }
}
