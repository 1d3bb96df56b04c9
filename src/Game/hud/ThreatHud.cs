using DeepStrike.Game.Enemies;
using DeepStrike.Game.State;

namespace DeepStrike.Game.Hud;

/// <summary>
/// Makes the fire aimed at the submarine readable: each hit throws a red arrow round the middle of
/// the screen pointing where the shot came from, and every enemy that has just fired and is off the
/// screen (or behind the camera) gets a marker at the screen's edge in its direction. Enemies in
/// view show their own muzzle flash and tracer.
/// </summary>
public sealed class ThreatHud : Component
{
    /// <summary>Seconds a hit's arrow stays, fading.</summary>
    public const float HitShowTime = 1.6f;

    /// <summary>Seconds after a shot during which an off-screen shooter is marked.</summary>
    public const float FireShowTime = 2.5f;

    /// <summary>Distance of the hit arrows from the screen's middle, as a share of its height.</summary>
    public const float HitRadius = 0.28f;

    public const float ArrowSize = 46f;
    public const float MarkerSize = 34f;
    public const float EdgeMargin = 44f;

    public static ThreatHud? instance;

    public Texture? arrow;

    private readonly Vector3[] _hitFrom = new Vector3[6];
    private readonly float[] _hitAt = { -100f, -100f, -100f, -100f, -100f, -100f };
    private int _nextHit;

    private readonly List<EnemyScript> _ships = new();
    private readonly List<standingEnemyScript> _posts = new();
    private readonly List<Enemy> _sentries = new();
    private bool _listed;

    /// <summary>Hit arrows drawn in the last GUI pass.</summary>
    public int HitArrowsShown { get; private set; }

    /// <summary>Edge markers drawn in the last GUI pass.</summary>
    public int EdgeMarkersShown { get; private set; }

    /// <summary>Screen angle (degrees clockwise from up) of the newest hit arrow drawn.</summary>
    public float LastHitAngle { get; private set; }

    private static readonly Color s_hit = new(1f, 0.18f, 0.12f, 1f);
    private static readonly Color s_marker = new(1f, 0.35f, 0.15f, 0.95f);

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>A shot from <paramref name="from"/> has hit the submarine.</summary>
    public static void NotifyHit(Vector3 from)
    {
        var hud = instance;
        if (EngineObject.Exists(hud)) hud!.AddHit(from);
    }

    public void AddHit(Vector3 from)
    {
        _hitFrom[_nextHit] = from;
        _hitAt[_nextHit] = Time.Now;
        _nextHit = (_nextHit + 1) % _hitFrom.Length;
    }

    protected override void OnGui(IGuiPainter gui)
    {
        HitArrowsShown = 0;
        EdgeMarkersShown = 0;
        var gm = GameManger.instance;
        if (!EngineObject.Exists(gm) || gm!.buttonClick != GameManger.GameState.ingameState) return;
        var camera = HealthBarPlacement.ViewCamera(World, gm.cam2);
        if (camera is null || arrow is null) return;
        if (!_listed)
        {
            _listed = true;
            World.FindComponents(_ships);
            World.FindComponents(_posts);
            World.FindComponents(_sentries);
        }

        var now = Time.Now;
        var w = gui.ScreenWidth;
        var h = gui.ScreenHeight;
        var centre = new Vector2(w * 0.5f, h * 0.5f);
        var view = camera.Transform;

        for (var i = 0; i < _hitFrom.Length; i++)
        {
            var age = now - _hitAt[i];
            if (age < 0f || age > HitShowTime) continue;
            var d = _hitFrom[i] - view.Position;
            // Seen from above: right of the view turns the arrow clockwise, behind points it down.
            var angle = MathF.Atan2(Vector3.Dot(d, view.Right), Vector3.Dot(d, view.Forward)) * MathUtil.Rad2Deg;
            var r = h * HitRadius;
            var a = angle * MathUtil.Deg2Rad;
            var at = centre + new Vector2(MathF.Sin(a) * r, -MathF.Cos(a) * r);
            var tint = new Color(s_hit.R, s_hit.G, s_hit.B, 1f - age / HitShowTime);
            gui.DrawTexture(new RectF(at.X - ArrowSize * 0.5f, at.Y - ArrowSize * 0.5f, ArrowSize, ArrowSize), arrow, tint, angle, at);
            HitArrowsShown++;
            LastHitAngle = angle;
        }

        for (var i = 0; i < _ships.Count; i++) MarkIfFired(gui, camera, _ships[i], _ships[i].LastShotTime, now, centre);
        for (var i = 0; i < _posts.Count; i++) MarkIfFired(gui, camera, _posts[i], _posts[i].LastShotTime, now, centre);
        for (var i = 0; i < _sentries.Count; i++) MarkIfFired(gui, camera, _sentries[i], _sentries[i].LastShotTime, now, centre);
    }

    /// <summary>Marks a shooter still in the scene that fired within <see cref="FireShowTime"/>.</summary>
    private void MarkIfFired(IGuiPainter gui, Camera camera, Component shooter, float lastShotTime, float now, Vector2 centre)
    {
        if (lastShotTime >= 0f && now - lastShotTime <= FireShowTime && EngineObject.Exists(shooter) && shooter.Entity.ActiveInHierarchy)
            Mark(gui, camera, shooter.Transform.Position, centre);
    }

    /// <summary>An arrow at the screen's edge toward a shooter that is not on the screen.</summary>
    private void Mark(IGuiPainter gui, Camera camera, Vector3 position, Vector2 centre)
    {
        var w = gui.ScreenWidth;
        var h = gui.ScreenHeight;
        var p = camera.WorldToScreenPoint(position);
        var gx = p.X;
        var gy = h - p.Y;
        if (p.Z > 0f && gx >= 0f && gx <= w && gy >= 0f && gy <= h) return;
        var dir = new Vector2(gx - centre.X, gy - centre.Y);
        // Behind the camera the projection mirrors the point.
        if (p.Z <= 0f) dir = -dir;
        if (dir.LengthSquared() < 1e-4f) dir = new Vector2(0f, 1f);
        // Out from the middle until the direction meets the edge, kept a margin inside it.
        var hx = centre.X - EdgeMargin;
        var hy = centre.Y - EdgeMargin;
        var k = MathF.Min(MathF.Abs(dir.X) > 1e-4f ? hx / MathF.Abs(dir.X) : float.MaxValue, MathF.Abs(dir.Y) > 1e-4f ? hy / MathF.Abs(dir.Y) : float.MaxValue);
        var at = centre + dir * k;
        var angle = MathF.Atan2(dir.X, -dir.Y) * MathUtil.Rad2Deg;
        gui.DrawTexture(new RectF(at.X - MarkerSize * 0.5f, at.Y - MarkerSize * 0.5f, MarkerSize, MarkerSize), arrow!, s_marker, angle, at);
        EdgeMarkersShown++;
    }
}
