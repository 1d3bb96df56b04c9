namespace DeepStrike.Game.Menus;

/// <summary>Turns the display stand of the selection screen slowly about its upright axis, on game time.</summary>
public sealed class SelectionTurntable : Component
{
    public float degreesPerSecond = 12f;

    protected override void OnUpdate() => Transform.Rotate(new Vector3(0f, degreesPerSecond * Time.DeltaTime, 0f));
}
