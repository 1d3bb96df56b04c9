using System.Globalization;

namespace DeepStrike.Game.Player;

/// <summary>
/// The missile launcher on the submarine: two tubes fired in turn, the first missile of a level from
/// <see cref="head1"/>, and a one-shot special attack that re-arms when a missile reports back.
/// </summary>
public sealed class Launcher : Component
{
    /// <summary>Reach of the special attack's look ahead.</summary>
    public const float SpecialAttackRange = 1000f;

    /// <summary>Units per second the launcher moves toward its target during a special attack.</summary>
    public const float SpecialAttackStep = 50f;

    public static Launcher? instance;

    /// <summary>The two launch tubes.</summary>
    public Entity? head1;
    public Entity? head2;

    /// <summary>Tube alternation: even fires from head1, odd from head2.</summary>
    public int count;

    public Template? MissilePrefab;

    /// <summary>The special attack is armed.</summary>
    public bool insatantiate = true;

    /// <summary>Where the launcher moves during a special attack.</summary>
    public Transform? Target;

    /// <summary>Missiles launched so far.</summary>
    public int MissilesFired { get; private set; }

    protected override void OnStart() => instance = this;

    /// <summary>One missile from the next tube, along the launcher's own heading.</summary>
    public void FireMissile()
    {
        Entity? tube;
        if (count % 2 == 0)
        {
            tube = head1;
            count = 1;
        }
        else
        {
            tube = head2;
            count = 0;
        }
        if (MissilePrefab is null || tube is null || !tube.IsAlive) return;
        Launch(tube.Transform.Position, Transform.Rotation);
        MissilesFired++;
    }

    // Through the scene's pool when it has one; the missile hands itself back when spent.
    private void Launch(Vector3 at, Quaternion rotation) => WeaponPool.Spawn(World, WeaponPool.For(World), MissilePrefab!, at, rotation);

    /// <summary>One missile from the second tube, once per arming: looks ahead first and closes on the target.</summary>
    public void SpecialAttackMissile()
    {
        if (!insatantiate) return;
        var t = Transform;
        if (World.Physics.Raycast(t.Position, Vector3.UnitZ, out var hit, SpecialAttackRange))
        {
            var p = hit.Transform.Position;
            Log.Info("Name !" + hit.Collider.Name + string.Format(CultureInfo.InvariantCulture, "({0:F1}, {1:F1}, {2:F1})", p.X, p.Y, p.Z));
            if (Target is not null) t.Position = MathUtil.MoveTowards(t.Position, Target.Position, SpecialAttackStep * Time.DeltaTime);
        }
        if (MissilePrefab is not null && head2 is not null && head2.IsAlive)
        {
            Launch(head2.Transform.Position, t.Rotation);
            MissilesFired++;
        }
        insatantiate = false;
    }
}
