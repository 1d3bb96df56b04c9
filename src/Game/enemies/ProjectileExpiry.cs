using DeepStrike.Game.Player;

namespace DeepStrike.Game.Enemies;

/// <summary>
/// Removes a projectile that has flown for <see cref="lifetime"/> seconds without touching
/// anything. A moving enemy's bullet is meant to fly until it strikes something, but one fired
/// out over open water might never do so, and a level must not fill up with them. A copy from the
/// scene's weapon pool goes back to the pool instead, and each showing of it is timed afresh.
/// </summary>
public sealed class ProjectileExpiry : Component
{
    public float lifetime = 12f;

    /// <summary>
    /// The pool the copy came from, handed over by whoever spawned it through one; without it the
    /// copy is destroyed when it expires. Handed over rather than looked up, since a whole volley
    /// expiring in one frame would otherwise search the scene once per bullet.
    /// </summary>
    public WeaponPool? Pool { get; set; }

    // A delayed call rather than a look at the clock every frame: a sky full of bullets then costs
    // nothing until they are due. Each showing of a pooled copy times its own flight.
    protected override void OnEnable() => Invoke(nameof(Expire), lifetime);

    protected override void OnDisable() => CancelInvoke(nameof(Expire));

    private void Expire() => WeaponPool.Remove(World, Pool, Entity);
}
