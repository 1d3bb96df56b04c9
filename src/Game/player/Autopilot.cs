using DeepStrike.Game.State;

namespace DeepStrike.Game.Player;

/// <summary>
/// Plays a level by itself, through the controls a player has: it writes the joystick and depth
/// axes to steer the submarine along a planned route to the target zone (surfaced where it can,
/// dived where only the depth is open), turns the gun onto the nearest enemy, fires the main gun
/// and the small gun while an enemy is under the aim, launches missiles at enemies dead ahead and
/// calls the air strike whenever it is ready. It presses the level controller's button actions,
/// exactly as the play screen's buttons do.
/// </summary>
public sealed class Autopilot : Component
{
    /// <summary>Distance at which a route corner counts as passed.</summary>
    public float cornerRadius = 9f;

    /// <summary>How far ahead along the route the pilot looks for places it must pass dived.</summary>
    public float lookAhead = 55f;

    /// <summary>Enemies within this distance are aimed at.</summary>
    public float fireRange = 170f;

    /// <summary>Seconds without progress toward the next corner before the pilot backs off and plans again.</summary>
    public float stuckSeconds = 4f;

    /// <summary>Seconds between two missiles.</summary>
    public float missileInterval = 5f;

    /// <summary>When false the pilot only sails: it fires nothing, to see whether a level can be sneaked through.</summary>
    public bool fight = true;

    public AutopilotRoute? route;

    /// <summary>Where the pilot heads: the target zone's centre.</summary>
    public Vector3 destination;

    private readonly List<Vector3> _corners = new(64);
    private int _corner;
    private bool _planned;
    private float _replanAt;
    private float _bestDistance = float.MaxValue;
    private float _progressSince;
    private float _reverseUntil;
    private float _reverseTurn;
    private float _lastYaw;
    private bool _hasLastYaw;
    private float _lastY;
    private bool _smallGunHeld;
    private int _gunTurn;
    private float _lastMissile = -100f;

    /// <summary>The corners of the current plan; for tests and the help view.</summary>
    public IReadOnlyList<Vector3> Corners => _corners;

    public int CurrentCorner => _corner;

    /// <summary>True while the pilot wants the hull at cruising depth.</summary>
    public bool Diving { get; private set; }

    /// <summary>The enemy the gun is being turned onto, if any.</summary>
    public Entity? Target { get; private set; }

    protected override void OnUpdate()
    {
        var gm = GameManger.instance;
        var sub = SubmarineMovement.instance;
        if (!EngineObject.Exists(gm) || !EngineObject.Exists(sub) || gm!.buttonClick != GameManger.GameState.ingameState)
        {
            LetGo();
            return;
        }
        var hull = sub!.Transform;
        Steer(hull);
        if (fight) UseWeapons(gm, hull);
    }

    protected override void OnDisable() => LetGo();

    // --- steering --------------------------------------------------------------------------

    private void Steer(Transform hull)
    {
        var input = World.Input;
        var now = Time.Now;
        var dt = Time.DeltaTime;
        var pos = hull.Position;
        if (route is null || dt <= 0f) return;

        if (!_planned || now >= _replanAt) Replan(pos, now);
        // No way found (walled in for the moment): head straight for the target and let the
        // stuck handling back the hull out.
        if (_corners.Count == 0) _corners.Add(destination);

        while (_corner < _corners.Count - 1 && Flat(_corners[_corner] - pos).Length() < cornerRadius) NextCorner(now);
        var aim = _corners[_corner];

        var yaw = YawOf(hull.Forward);
        var yawRate = 0f;
        if (_hasLastYaw) yawRate = MathUtil.WrapSigned(yaw - _lastYaw) / dt;
        _lastYaw = yaw;
        _hasLastYaw = true;
        var vy = (pos.Y - _lastY) / dt;
        _lastY = pos.Y;

        var error = MathUtil.WrapSigned(YawOf(aim - pos) - yaw);
        var turn = Math.Clamp(error / 25f - yawRate * 0.015f, -1f, 1f);
        var thrust = MathF.Abs(error) < 45f ? 1f : MathF.Abs(error) < 100f ? 0.4f : 0.1f;

        // Depth: dived wherever the surface is shut here or a little way ahead.
        var blockedAhead = DistanceToSurfaceBlock(pos);
        Diving = blockedAhead < lookAhead;
        var wantY = Diving ? route.DeepY : route.SurfaceY;
        // Not yet deep enough for the shut place coming up: wait for the dive before going on.
        if (Diving && blockedAhead < 18f && pos.Y > route.DeepY + 3f) thrust = MathF.Min(thrust, 0f);
        var depth = Math.Clamp((wantY - pos.Y) * 0.3f - vy * 0.5f, -1f, 1f);

        // Stuck against something: back off, turning the other way, then plan again.
        var distance = Flat(aim - pos).Length();
        if (distance < _bestDistance - 1f)
        {
            _bestDistance = distance;
            _progressSince = now;
        }
        else if (now - _progressSince > stuckSeconds && now >= _reverseUntil)
        {
            _reverseUntil = now + 2.5f;
            _reverseTurn = error > 0f ? -1f : 1f;
            _planned = false;
            _progressSince = now + 2.5f;
            _bestDistance = float.MaxValue;
        }
        if (now < _reverseUntil)
        {
            thrust = -1f;
            turn = _reverseTurn;
        }

        input.SetVirtualAxis(InputSystem.Horizontal, turn);
        input.SetVirtualAxis(InputSystem.Vertical, thrust);
        input.SetVirtualAxis(InputSystem.VSlider, depth);
    }

    private void Replan(Vector3 pos, float now)
    {
        _planned = true;
        _replanAt = now + 8f;
        route!.Plan(pos, destination, _corners);
        _corner = 0;
        _bestDistance = float.MaxValue;
        _progressSince = now;
    }

    private void NextCorner(float now)
    {
        _corner++;
        _bestDistance = float.MaxValue;
        _progressSince = now;
    }

    /// <summary>Distance along the route to the first place shut at the surface (here counts as 0).</summary>
    private float DistanceToSurfaceBlock(Vector3 pos)
    {
        const float step = 2f;
        var r = route!;
        if (!r.OpenAtSurface(pos)) return 0f;
        var travelled = 0f;
        var from = pos;
        for (var i = _corner; i < _corners.Count && travelled < lookAhead; i++)
        {
            var to = _corners[i];
            var seg = Flat(to - from);
            var len = seg.Length();
            if (len > 1e-3f)
            {
                var dir = seg / len;
                for (var s = step; s <= len && travelled + s < lookAhead; s += step)
                    if (!r.OpenAtSurface(from + dir * s)) return travelled + s;
            }
            travelled += len;
            from = to;
        }
        return float.MaxValue;
    }

    // --- weapons ---------------------------------------------------------------------------

    private void UseWeapons(GameManger gm, Transform hull)
    {
        var weapons = TvkTankGunController.instance;
        var now = Time.Now;
        var target = NearestEnemy(gm, hull.Position, out var anyAlive);
        Target = target;

        // Turn the gun onto the target, or back to the bow when there is none.
        var gun = MainGunMovementScript.instance;
        if (EngineObject.Exists(gun))
        {
            var gunYaw = YawOf(gun!.Transform.Forward);
            var wanted = target is null ? YawOf(hull.Forward) : YawOf(target.Transform.Position - gun.Transform.Position);
            var error = MathUtil.WrapSigned(wanted - gunYaw);
            var want = error > 1.5f ? 1 : error < -1.5f ? -1 : 0;
            if (want != _gunTurn)
            {
                _gunTurn = want;
                if (want > 0) gm.requestToTurnGunRight();
                else if (want < 0) gm.requestToTurnGunLeft();
                else gm.requestToTurnGunStop();
            }
        }

        var aimed = TutorialScript.enemyName.Length > 0;
        if (aimed) gm.gunFire();
        if (aimed != _smallGunHeld)
        {
            _smallGunHeld = aimed;
            if (aimed) gm.smallGunFireDown();
            else gm.smallGunFireUp();
        }

        if (anyAlive && EngineObject.Exists(weapons) && weapons!.jetPlaneLoadingTime > TvkTankGunController.AirStrikeRecharge)
            gm.callAirForce();

        if (target is not null && now - _lastMissile > missileInterval)
        {
            var to = target.Transform.Position - hull.Position;
            if (to.Length() < 120f && MathF.Abs(MathUtil.WrapSigned(YawOf(to) - YawOf(hull.Forward))) < 6f)
            {
                _lastMissile = now;
                gm.HeadAttack();
            }
        }
    }

    private Entity? NearestEnemy(GameManger gm, Vector3 from, out bool anyAlive)
    {
        anyAlive = false;
        Entity? best = null;
        var bestDistance = fireRange;
        var list = gm.enemiesObj;
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (!EngineObject.Exists(e) || !e.ActiveInHierarchy) continue;
            anyAlive = true;
            var d = Vector3.Distance(e.Transform.Position, from);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = e;
            }
        }
        return best;
    }

    private void LetGo()
    {
        if (!IsAlive) return;
        var input = World.Input;
        input.SetVirtualAxis(InputSystem.Horizontal, 0f);
        input.SetVirtualAxis(InputSystem.Vertical, 0f);
        input.SetVirtualAxis(InputSystem.VSlider, 0f);
        var gm = GameManger.instance;
        if (!EngineObject.Exists(gm)) return;
        if (_smallGunHeld)
        {
            _smallGunHeld = false;
            gm!.smallGunFireUp();
        }
        if (_gunTurn != 0)
        {
            _gunTurn = 0;
            gm!.requestToTurnGunStop();
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Heading of a direction in degrees, 0 along +Z, 90 along +X.</summary>
    private static float YawOf(Vector3 v) => MathF.Atan2(v.X, v.Z) * MathUtil.Rad2Deg;
}
