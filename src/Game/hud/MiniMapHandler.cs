using DeepStrike.Game.State;

namespace DeepStrike.Game.Hud;

/// <summary>
/// The chart: a north-up map of the listed enemies around the submarine. The player's indicator
/// sits in the middle and turns with the heading; each enemy within range takes one indicator of
/// the pool, placed by its offset divided by the range, and the unused ones are parked far away.
/// It changes only while the level is being played.
/// </summary>
public sealed class MiniMapHandler : Component
{
    /// <summary>Where unused indicators wait, far outside the map.</summary>
    public static readonly Vector3 ParkedPosition = new(10000f, 100000f, 1f);

    /// <summary>Parent of the enemy indicators; its units are map radii.</summary>
    public Entity? mg_MapBase;

    /// <summary>The object tagged "Player", looked up at start.</summary>
    public Entity? mg_Player;

    public Entity? mg_PlayerIndicator;

    /// <summary>The look of one enemy indicator, copied into the pool.</summary>
    public Entity? mg_EnemyIndicator;

    /// <summary>Map range, world units; also what the offsets are divided by.</summary>
    public float mf_MiniMapDistance = 20f;

    /// <summary>The enemies shown; removed ones are skipped.</summary>
    public List<Entity?>? _EnemyArray = new();

    /// <summary>The indicator pool, one per listed enemy; made on first use, never shrinks.</summary>
    public List<Entity>? _arrEnemyIndicator;

    protected override void OnStart() => mg_Player = World.FindWithTag("Player");

    protected override void OnLateUpdate()
    {
        var gm = GameManger.instance;
        if (!EngineObject.Exists(gm) || gm!.buttonClick != GameManger.GameState.ingameState) return;
        if (!EngineObject.Exists(mg_Player)) return;
        var p = mg_Player!.Transform.Position;
        var yaw = mg_Player.Transform.LocalEulerAngles.Y;
        if (mg_PlayerIndicator is not null)
            mg_PlayerIndicator.Transform.LocalRotation = MathUtil.FromEulerDegrees(0f, 0f, 10f - yaw);

        var enemies = _EnemyArray;
        if (enemies is null) return;
        CheckforTotalEnemies(enemies.Count);
        var pool = _arrEnemyIndicator!;
        var i = 0;
        var range = mf_MiniMapDistance;
        for (var k = 0; k < enemies.Count; k++)
        {
            var e = enemies[k];
            if (!EngineObject.Exists(e)) continue;
            var at = e!.Transform.Position;
            if (Vector3.Distance(at, p) > range || i >= pool.Count) continue;
            pool[i].Transform.LocalPosition = new Vector3((at.X - p.X) / range, (at.Z - p.Z) / range, -0.5f);
            i++;
        }
        for (; i < pool.Count; i++) pool[i].Transform.LocalPosition = ParkedPosition;
    }

    /// <summary>Makes sure the pool holds at least <paramref name="iTotalEnemies"/> indicators.</summary>
    public void CheckforTotalEnemies(int iTotalEnemies)
    {
        _arrEnemyIndicator ??= new List<Entity>(Math.Max(iTotalEnemies, 0));
        while (_arrEnemyIndicator.Count < iTotalEnemies)
        {
            if (mg_EnemyIndicator is null || mg_MapBase is null) return;
            var indicator = UiCopy.Copy(mg_EnemyIndicator, null);
            indicator.Transform.SetParent(mg_MapBase.Transform, keepWorld: true);
            indicator.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
            _arrEnemyIndicator.Add(indicator);
        }
    }
}
