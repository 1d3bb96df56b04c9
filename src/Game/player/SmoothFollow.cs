namespace DeepStrike.Game.Player;

/// <summary>
/// A damped follow camera: it trails its target at a set distance and height, easing its yaw and
/// height toward the target's. The strike camera's shake switches it off while shaking.
/// </summary>
public sealed class SmoothFollow : Component
{
    public Transform? target;
    public float distance = 10f;
    public float height = 5f;
    public float rotationDamping;
    public float heightDamping;

    protected override void OnLateUpdate()
    {
        if (target is null || !target.Entity.IsAlive) return;
        var dt = Time.DeltaTime;
        var t = Transform;
        var wantedYaw = target.EulerAngles.Y;
        var wantedHeight = target.Position.Y + height;
        var yaw = Orbit.LerpAngle(t.EulerAngles.Y, wantedYaw, rotationDamping * dt);
        var y = MathUtil.Lerp(t.Position.Y, wantedHeight, heightDamping * dt);
        var pos = target.Position - Vector3.Transform(Vector3.UnitZ, MathUtil.FromEulerDegrees(0f, yaw, 0f)) * distance;
        pos.Y = y;
        t.Position = pos;
        t.LookAt(target.Position);
    }
}
