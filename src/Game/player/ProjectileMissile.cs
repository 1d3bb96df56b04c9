namespace DeepStrike.Game.Player;

/// <summary>
/// A projectile that flies in a straight line to where the submarine was when it appeared (it does
/// not home) and is gone once there, or when it touches the submarine.
/// </summary>
public sealed class ProjectileMissile : Component
{
    public float speed;
    public Transform? player;
    public Vector3 Target;

    /// <summary>Kept for the scene; the flight does not use it.</summary>
    public Entity? FireSmoke;

    protected override void OnCreate()
    {
        player = World.FindWithTag("Player")?.Transform;
        if (player is not null) Target = player.Position;
    }

    protected override void OnUpdate()
    {
        var t = Transform;
        t.Position = MathUtil.MoveTowards(t.Position, Target, speed * Time.DeltaTime);
        // Only x and y decide arrival: the flight ends level with the point, whatever its depth.
        var p = t.Position;
        if (p.X == Target.X && p.Y == Target.Y) DestroyProjectileMissile();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Entity.CompareTag("Player")) DestroyProjectileMissile();
    }

    public void DestroyProjectileMissile() => Destroy(Entity);
}
