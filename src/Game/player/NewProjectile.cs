namespace DeepStrike.Game.Player;

/// <summary>A projectile that flies backward along its own axis and is gone on its first contact.</summary>
public sealed class NewProjectile : Component
{
    public float speed;

    /// <summary>Kept for the scene; the flight does not use it.</summary>
    public Transform? Target;

    protected override void OnUpdate() => Transform.Translate(-Transform.Forward * (speed * Time.DeltaTime));

    protected override void OnCollisionEnter(Collision collision) => Destroy(Entity);
}
