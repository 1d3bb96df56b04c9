namespace DeepStrike.Game.Enemies;

/// <summary>
/// Removes a projectile that has flown for <see cref="lifetime"/> seconds without touching
/// anything. A moving enemy's bullet is meant to fly until it strikes something, but one fired
/// out over open water might never do so, and a level must not fill up with them.
/// </summary>
public sealed class ProjectileExpiry : Component
{
    public float lifetime = 12f;

    protected override void OnCreate() => Destroy(Entity, lifetime);
}
