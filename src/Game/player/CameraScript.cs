namespace DeepStrike.Game.Player;

/// <summary>
/// On the aiming camera: casts a ray along its view every frame, shows the "crossHair" marker while
/// the ray rests on an enemy and publishes that enemy's name in <see cref="TutorialScript.enemyName"/>.
/// A name is taken only once the value has gone back to empty, so swinging from one enemy straight
/// onto another keeps the first name; a ray that meets nothing changes nothing.
/// </summary>
public sealed class CameraScript : Component
{
    /// <summary>The marker shown while an enemy is under the aim; found by name at creation.</summary>
    public Entity? crossHair;

    /// <summary>Local height given to the marker.</summary>
    public float crossHairYPos;

    /// <summary>
    /// Layers the aim sees. The player's own shells and hull are left out: a shell just fired sits
    /// right in front of the sight and would blank the aim every shot.
    /// </summary>
    public int layerMask = Layers.All & ~(1 << Layers.IgnoreRaycast) & ~Layers.Mask("Bullet", "TankCollider");

    /// <summary>The object the ray met last frame, if any.</summary>
    public Entity? LastHit { get; private set; }

    protected override void OnCreate() => crossHair = World.Find("crossHair");

    protected override void OnStart()
    {
        if (crossHair is null) return;
        var t = crossHair.Transform;
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, crossHairYPos, p.Z);
        crossHair.SetActive(false);
    }

    protected override void OnLateUpdate()
    {
        var t = Transform;
        if (!World.Physics.Raycast(t.Position, t.Forward, out var hit, float.PositiveInfinity, layerMask))
        {
            LastHit = null;
            return;
        }
        LastHit = hit.Entity;
        var enemy = TvkTankBullet.TaggedEnemy(hit.Entity);
        if (enemy is not null)
        {
            crossHair?.SetActive(true);
            if (TutorialScript.enemyName.Length == 0) TutorialScript.enemyName = enemy.Name;
        }
        else
        {
            crossHair?.SetActive(false);
            if (TutorialScript.enemyName.Length != 0) TutorialScript.enemyName = "";
        }
    }
}
