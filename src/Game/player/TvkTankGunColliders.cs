namespace DeepStrike.Game.Player;

/// <summary>
/// Keeps the gun's collider proxies on the moving gun: this object turns like the gun, and the
/// barrel's collider sits exactly on the barrel.
/// </summary>
public sealed class TvkTankGunColliders : Component
{
    public Entity? mainGun;
    public Entity? barrel;
    public Entity? barrelCollider;

    protected override void OnUpdate()
    {
        if (mainGun is not null) Transform.LocalRotation = mainGun.Transform.LocalRotation;
        if (barrel is not null && barrelCollider is not null)
            barrelCollider.Transform.SetPositionAndRotation(barrel.Transform.Position, barrel.Transform.Rotation);
    }
}
