namespace DeepStrike.Game.Player;

/// <summary>Keeps this object turned toward an enemy.</summary>
public sealed class LookAtEnemy : Component
{
    public Transform? TargetEnemy;

    protected override void OnUpdate()
    {
        if (TargetEnemy is not null && TargetEnemy.Entity.IsAlive) Transform.LookAt(TargetEnemy.Position);
    }
}
