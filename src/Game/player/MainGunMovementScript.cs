namespace DeepStrike.Game.Player;

/// <summary>
/// Turns the main gun about the vertical axis while a turn button is held. The commanded yaw is a
/// world yaw kept here: while no button is held nothing is written, so the hull may carry the gun
/// round, and the next held button continues from the stored yaw.
/// </summary>
public sealed class MainGunMovementScript : Component
{
    public static MainGunMovementScript? instance;

    /// <summary>Turning speed, degrees per second.</summary>
    public float rotateSpeed;

    public GunState buttonClick = GunState.defaultState;

    /// <summary>The gun's commanded world yaw, degrees; not clamped (the hinge limits only bind the physics).</summary>
    public float offset_Y;

    protected override void OnStart()
    {
        instance = this;
        offset_Y = Transform.EulerAngles.Y;
    }

    protected override void OnUpdate()
    {
        if (buttonClick == GunState.moveRight) offset_Y += rotateSpeed * Time.DeltaTime;
        else if (buttonClick == GunState.moveLeft) offset_Y -= rotateSpeed * Time.DeltaTime;
        else return;
        var rotation = MathUtil.FromEulerDegrees(0f, offset_Y, 0f);
        // The gun is a body of its own: during a frame its transform may show a pose blended between
        // two physics steps, so it is turned through the body, which keeps its true position.
        _body ??= GetComponent<Rigidbody>();
        if (_body is not null && _body.IsAlive && _body.IsActiveAndEnabled) _body.Rotation = rotation;
        else Transform.Rotation = rotation;
    }

    private Rigidbody? _body;

    public void turnLeft() => buttonClick = GunState.moveLeft;

    public void turnRight() => buttonClick = GunState.moveRight;

    public void defaultState() => buttonClick = GunState.defaultState;
}
