namespace DeepStrike.Game.Player;

/// <summary>
/// A plain chase camera: it sits behind and above its target, follows the target's heading with a
/// little lag and looks at a point just ahead of it. The target's pitch and roll do not tilt it.
/// </summary>
public sealed class FollowCamera : Component
{
    public Transform? target;

    /// <summary>Horizontal distance behind the target.</summary>
    public float distance = 16f;

    /// <summary>Height above the target.</summary>
    public float height = 5f;

    /// <summary>How far ahead of the target the camera looks.</summary>
    public float lookAhead = 6f;

    /// <summary>Catch-up rates per second; higher follows more tightly.</summary>
    public float positionDamping = 6f;
    public float rotationDamping = 4f;

    private bool _placed;
    private float _yaw;

    protected override void OnLateUpdate()
    {
        var t = target;
        if (t is null || !t.Entity.IsAlive) return;
        var dt = Time.DeltaTime;
        var wantedYaw = YawOf(t.Forward);
        if (!_placed)
        {
            _yaw = wantedYaw;
        }
        else
        {
            var turn = MathUtil.WrapSigned(wantedYaw - _yaw);
            _yaw += turn * MathUtil.Clamp01(rotationDamping * dt);
        }
        var yawRotation = MathUtil.FromEulerDegrees(0f, _yaw, 0f);
        var back = Vector3.Transform(new Vector3(0f, 0f, -distance), yawRotation);
        var wanted = t.Position + back + new Vector3(0f, height, 0f);
        var position = _placed ? Vector3.Lerp(Transform.Position, wanted, MathUtil.Clamp01(positionDamping * dt)) : wanted;
        Transform.Position = position;
        Transform.LookAt(t.Position + Vector3.Transform(new Vector3(0f, 0f, lookAhead), yawRotation));
        _placed = true;
    }

    /// <summary>Heading of a direction in degrees, 0 along +Z, 90 along +X.</summary>
    public static float YawOf(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg;
}
