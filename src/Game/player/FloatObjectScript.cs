namespace DeepStrike.Game.Player;

/// <summary>
/// A depth-dependent vertical force on the rigid body it sits on, for things lying in the water.
/// The force follows the world's gravity and grows with depth below a band above the water level.
/// </summary>
public sealed class FloatObjectScript : Component
{
    /// <summary>World height of the water plane for this object.</summary>
    public float waterLevel;

    /// <summary>Depth band over which the force grows; positive.</summary>
    public float waterTreshold = 2f;

    /// <summary>Weight of the vertical velocity in the force factor.</summary>
    public float waterDensity = 0.125f;

    /// <summary>Constant downward term.</summary>
    public float DownForce = 4f;

    /// <summary>Factor of the last physics step.</summary>
    public float ForceFactor;

    /// <summary>Force applied in the last physics step.</summary>
    public Vector3 FloatForce;

    private Rigidbody? _body;

    protected override void OnStart() => _body = GetComponent<Rigidbody>();

    protected override void OnFixedUpdate()
    {
        var position = Transform.Position;
        ForceFactor = 1f - (position.Y - waterLevel) / waterTreshold;
        if (ForceFactor <= 0f) return;
        if (_body is null) return;
        var k = ForceFactor - _body.Velocity.Y * waterDensity;
        FloatForce = World.Physics.Gravity * k + new Vector3(0f, -DownForce, 0f);
        _body.AddForceAtPosition(FloatForce, position, ForceMode.Force);
    }
}
