namespace DeepStrike.Game.Player;

/// <summary>
/// A hitscan turret: on a press of its named button it casts a ray along its own axis and tells the
/// object hit, by the message "DAMAGE", how much damage it takes.
/// </summary>
public sealed class TurretControleer : Component
{
    /// <summary>Kept for the scene; the turret fires on every press.</summary>
    public float RealodTime = 1f;

    public float Damage = 1f;

    /// <summary>Kept for the scene.</summary>
    public Entity? AttackFlash;

    public string ButtonName = "Fire1";

    public int layermask = Layers.All;

    protected override void OnUpdate()
    {
        if (!World.Input.GetButtonDown(ButtonName)) return;
        var t = Transform;
        if (World.Physics.Raycast(t.Position, t.Forward, out var hit, float.PositiveInfinity, layermask))
            hit.Entity.SendMessage("DAMAGE", Damage);
    }
}
