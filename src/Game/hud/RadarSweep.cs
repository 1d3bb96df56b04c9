namespace DeepStrike.Game.Hud;

/// <summary>Turns the radar's sweep clockwise at a steady rate, in game time (it stops with the game).</summary>
public sealed class RadarSweep : Component
{
    /// <summary>Degrees a second.</summary>
    public float degreesPerSecond = 120f;

    private float _angle;

    protected override void OnUpdate()
    {
        _angle = MathUtil.Wrap360(_angle - degreesPerSecond * Time.DeltaTime);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _angle * MathUtil.Deg2Rad);
    }
}
