using System.Numerics;
using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Navigation;

/// <summary>
/// Moves its entity to a destination over the scene's <see cref="NavSurface"/>, around the blocked
/// cells of its grid. It moves in the frame step on the horizontal plane at its own height, speeds
/// up and brakes with <see cref="Acceleration"/>, turns its heading at <see cref="AngularSpeed"/>
/// (slowing down while the bow points away from the way ahead, as a ship does) and stops once the
/// path's remaining length is within <see cref="StoppingDistance"/>.
/// A destination that moves a little keeps the current path and only shifts its end; one that moves
/// further asks the surface for a new path, which arrives within a few frames; meanwhile the agent
/// keeps to the path it has. An agent pushed off its path (crowding, a blast) checks that the way to
/// its next corner is still clear and plans again when it is not.
/// </summary>
public sealed class NavAgent : Component
{
    private readonly List<Vector3> _corners = new(16);
    private readonly List<Vector3> _plan = new(16);
    private NavSurface? _surface;
    private Vector3 _destination;
    private Vector3 _pathDestination;
    private Vector3 _searchDestination;
    private Vector3 _searchStart;
    private Vector3 _expected;
    private bool _expectedKnown;
    private float _drift;
    // How far the path's end falls short of the goal it was planned for (0 when it reaches it).
    private float _shortfall;
    private bool _hasDestination;
    private bool _queued;
    private int _corner;
    private float _speed;
    private float _heading;
    private bool _headingKnown;
    private Vector3 _velocity;
    private float _remaining;

    /// <summary>Top speed, world units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Speeding up and braking, world units per second squared.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>Turn rate of the heading, degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>The agent stops when the remaining path is this short.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Half the width of the agent, for keeping agents apart; 0 lets them overlap.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>
    /// A destination that moves less than this, or than a tenth of the way still to go to it, keeps
    /// the current path. The way to a goal out of reach counts in full, so ships held off by a reef
    /// do not plan again for every little move of what they are after on the far side.
    /// </summary>
    public float RepathDistance { get; set; } = 2f;

    /// <summary>Pushed this far off its path in all, the agent checks its way ahead and plans again if it is cut.</summary>
    public float RepathDeviation { get; set; } = 1.5f;

    /// <summary>Turns the entity to face its heading.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>Holds the agent where it is; the path is kept for when it moves on.</summary>
    public bool IsStopped { get; set; }

    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    public bool HasDestination => _hasDestination;

    /// <summary>A path exists to steer along (it may still be replaced by a pending one).</summary>
    public bool HasPath => _corners.Count > 0;

    /// <summary>A new path has been asked for and not yet planned.</summary>
    public bool PathPending => _queued;

    public NavPathStatus PathStatus { get; private set; } = NavPathStatus.Complete;

    /// <summary>Length still to go along the path, horizontal; the straight distance while no path exists yet.</summary>
    public float RemainingDistance => _remaining;

    public Vector3 Velocity => _velocity;

    /// <summary>Current speed along the path.</summary>
    public float CurrentSpeed => _speed;

    /// <summary>The corners left to steer through, the next one first.</summary>
    public int CornerCount => _corners.Count - _corner;

    public Vector3 GetCorner(int i) => _corners[_corner + i];

    /// <summary>Sets where to go. Returns false when the agent cannot plan yet (not started); it plans at its start then.</summary>
    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        _hasDestination = true;
        // Before its start the agent only remembers the goal; the start step plans once the
        // surface is known.
        if (!IsAlive || !Started) return false;
        var pos = Transform.Position;
        if (_corners.Count > 0 && !_queued)
        {
            // Measured from where the path was planned to, not from its last shifted end, so a goal
            // that creeps away a little every frame still gets a fresh path once it has gone far.
            var moved = FlatDistance(target, _pathDestination);
            var threshold = RepathThreshold();
            if (moved <= threshold)
            {
                if (PathStatus != NavPathStatus.Complete) return true;
                var end = new Vector3(target.X, pos.Y, target.Z);
                var from = _corner < _corners.Count - 1 ? _corners[^2] : pos;
                if (IsWalkable(end) && HasLineOfSight(from, end))
                {
                    // Close to the old goal and in plain sight of the last turn: shift the end.
                    _corners[^1] = end;
                    return true;
                }
            }
        }
        RequestPath(pos);
        return true;
    }

    /// <summary>Drops the path and destination; the agent brakes to a stop.</summary>
    public void ResetPath()
    {
        _surface?.CancelSearch(this);
        _corners.Clear();
        _corner = 0;
        _hasDestination = false;
        _queued = false;
        _remaining = 0f;
    }

    /// <summary>Moves the agent to a point at once; the path is planned again from there.</summary>
    public bool Warp(Vector3 position)
    {
        var grid = _surface?.Grid;
        if (grid is not null && !grid.IsWalkable(position))
        {
            if (!grid.FindNearestWalkable(position, 16, out var x, out var z)) return false;
            position = grid.CellCenter(x, z, position.Y);
        }
        Transform.Position = position;
        _speed = 0f;
        _velocity = Vector3.Zero;
        _corners.Clear();
        _corner = 0;
        _expectedKnown = false;
        // A search begun from the old place is of no use; a queued one has not begun and will start from here.
        if (_surface is not null && _surface.CancelSearch(this)) _queued = false;
        if (_hasDestination) RequestPath(position);
        return true;
    }

    protected override void OnEnable()
    {
        _surface ??= NavSurface.Find(World);
        _surface?.Register(this);
    }

    protected override void OnDisable() => _surface?.Unregister(this);

    protected override void OnStart()
    {
        _surface ??= NavSurface.Find(World);
        if (_surface is not null && IsActiveAndEnabled) _surface.Register(this);
        if (_hasDestination && _corners.Count == 0 && !_queued) RequestPath(Transform.Position);
    }

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var t = Transform;
        var pos = t.Position;
        if (!_headingKnown)
        {
            var f = t.Forward;
            _heading = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
            _headingKnown = true;
        }

        if (IsStopped || _corners.Count == 0)
        {
            _expectedKnown = false;
            _speed = 0f;
            _velocity = Vector3.Zero;
            _remaining = _hasDestination && _corners.Count == 0 ? FlatDistance(pos, _destination) : _corners.Count == 0 ? 0f : RemainingFrom(pos);
            return;
        }

        // Corners already reached fall away.
        while (_corner < _corners.Count - 1 && FlatDistance(pos, _corners[_corner]) < 0.05f) _corner++;
        if (_expectedKnown) CheckDeviation(pos);
        _remaining = RemainingFrom(pos);

        var target = _corners[_corner];
        var toX = target.X - pos.X;
        var toZ = target.Z - pos.Z;
        var len = MathF.Sqrt(toX * toX + toZ * toZ);
        var dirX = len > 1e-6f ? toX / len : 0f;
        var dirZ = len > 1e-6f ? toZ / len : 0f;

        var desired = 0f;
        var slack = _remaining - StoppingDistance;
        if (slack > 1e-3f)
        {
            // Brake so the agent comes to rest where the stopping distance begins; a floor on the
            // speed keeps it from creeping up on that point for ever.
            desired = MathF.Min(Speed, MathF.Max(MathF.Sqrt(2f * Acceleration * slack), MathF.Min(Speed, 1f)));
        }

        var turnFactor = 1f;
        if (len > 1e-6f)
        {
            var want = MathF.Atan2(dirX, dirZ) * MathUtil.Rad2Deg;
            var delta = MathUtil.WrapSigned(want - _heading);
            var maxTurn = AngularSpeed * dt;
            _heading += Math.Clamp(delta, -maxTurn, maxTurn);
            _heading = MathUtil.WrapSigned(_heading);
            // Full speed with the bow on course, none with it broadside or worse.
            var cos = MathF.Cos((want - _heading) * MathUtil.Deg2Rad);
            turnFactor = Math.Clamp((cos + 0.5f) / 1.5f, 0f, 1f);
            if (AngularSpeed <= 0f) turnFactor = 1f;
        }

        _speed = MathUtil.MoveTowards(_speed, desired * turnFactor, Acceleration * dt);
        if (desired <= 0f) _speed = 0f;
        var step = MathF.Min(_speed * dt, MathF.Max(0f, slack));

        // Walk the step along the corners, carrying what is left past each one.
        var moveX = 0f;
        var moveZ = 0f;
        var px = pos.X;
        var pz = pos.Z;
        while (step > 0f)
        {
            var c = _corners[_corner];
            var ex = c.X - px;
            var ez = c.Z - pz;
            var d = MathF.Sqrt(ex * ex + ez * ez);
            if (d <= step)
            {
                px = c.X;
                pz = c.Z;
                step -= d;
                if (_corner >= _corners.Count - 1) break;
                _corner++;
                continue;
            }
            px += ex / d * step;
            pz += ez / d * step;
            step = 0f;
        }
        moveX = px - pos.X;
        moveZ = pz - pos.Z;
        var newPos = new Vector3(px, pos.Y, pz);
        var moved = moveX != 0f || moveZ != 0f;
        _expected = newPos;
        _expectedKnown = true;
        _velocity = new Vector3(moveX, 0f, moveZ) / dt;
        _remaining = RemainingFrom(newPos);
        if (UpdateRotation)
        {
            var heading = Quaternion.CreateFromYawPitchRoll(_heading * MathUtil.Deg2Rad, 0f, 0f);
            if (moved) t.SetPositionAndRotation(newPos, heading);
            else t.Rotation = heading;
        }
        else if (moved)
        {
            t.Position = newPos;
        }
    }

    // --- planning -------------------------------------------------------------------------------

    internal void OnSurfaceChanged()
    {
        if (_hasDestination && IsAlive && Entity.ActiveInHierarchy) RequestPath(Transform.Position);
    }

    internal void ClearQueued() => _queued = false;

    /// <summary>Still wants the search it queued: alive, enabled, with a goal.</summary>
    internal bool WantsSearch => _queued && _hasDestination && IsAlive && IsActiveAndEnabled;

    /// <summary>Starts this agent's queued search from where it is now, toward the goal as it is now.</summary>
    internal void BeginPlan(NavPathfinder pathfinder)
    {
        _searchDestination = _destination;
        _searchStart = Transform.Position;
        pathfinder.BeginSearch(_searchStart, _destination);
    }

    /// <summary>Takes the finished search's path; the agent may have sailed on while it ran.</summary>
    internal void EndPlan(NavPathfinder pathfinder)
    {
        _queued = false;
        var pos = Transform.Position;
        PathStatus = pathfinder.EndSearch(_plan);
        AdoptPlan(pos, _searchDestination);
        if (FlatDistance(pos, _searchStart) > 1e-3f) SkipPassedCorners(pos);
        // The goal went far while the search ran, and no one may set it again: plan once more.
        if (_hasDestination && FlatDistance(_destination, _searchDestination) > RepathThreshold()) RequestPath(pos);
    }

    private void RequestPath(Vector3 pos)
    {
        var grid = _surface?.Grid;
        if (grid is null)
        {
            // No surface: open water everywhere, straight at the goal.
            _plan.Clear();
            _plan.Add(new Vector3(_destination.X, pos.Y, _destination.Z));
            PathStatus = NavPathStatus.Complete;
            AdoptPlan(pos, _destination);
            return;
        }
        var goal = new Vector3(_destination.X, pos.Y, _destination.Z);
        if (grid.IsWalkable(pos) && grid.IsWalkable(goal) && grid.LineOfSight(pos, goal))
        {
            // In plain sight: no search needed, and any queued or running one is moot.
            _queued = false;
            _surface!.CancelSearch(this);
            _plan.Clear();
            _plan.Add(goal);
            PathStatus = NavPathStatus.Complete;
            AdoptPlan(pos, _destination);
            return;
        }
        if (_queued) return;
        _queued = true;
        _surface!.Enqueue(this);
        if (_corners.Count == 0) _remaining = FlatDistance(pos, _destination);
    }

    private void AdoptPlan(Vector3 pos, Vector3 plannedFor)
    {
        _corners.Clear();
        for (var i = 0; i < _plan.Count; i++) _corners.Add(_plan[i]);
        _corner = 0;
        _pathDestination = plannedFor;
        _shortfall = _corners.Count > 0 ? FlatDistance(_corners[^1], plannedFor) : 0f;
        _drift = 0f;
        _remaining = RemainingFrom(pos);
    }

    // A path planned a few frames ago starts behind the agent; corners it can already see past are dropped.
    private void SkipPassedCorners(Vector3 pos)
    {
        for (var checks = 0; checks < 4 && _corner < _corners.Count - 1; checks++)
        {
            if (!HasLineOfSight(pos, _corners[_corner + 1])) break;
            _corner++;
        }
        _remaining = RemainingFrom(pos);
    }

    // Something else moved the agent since its last step (crowding, a blast, code). Small pushes
    // add up; once they reach RepathDeviation the way to the next corner is checked, and a cut one
    // (or a place on a blocked cell) asks for a new path.
    private void CheckDeviation(Vector3 pos)
    {
        var pushed = FlatDistance(pos, _expected);
        if (pushed < 1e-4f) return;
        _drift += pushed;
        if (_drift < RepathDeviation) return;
        _drift = 0f;
        if (_queued) return;
        if (IsWalkable(pos) && HasLineOfSight(pos, _corners[_corner])) return;
        RequestPath(pos);
    }

    private float RepathThreshold() => MathF.Max(RepathDistance, (_remaining + _shortfall) * 0.1f);

    private float RemainingFrom(Vector3 pos)
    {
        if (_corners.Count == 0) return 0f;
        var sum = FlatDistance(pos, _corners[_corner]);
        for (var i = _corner + 1; i < _corners.Count; i++) sum += FlatDistance(_corners[i - 1], _corners[i]);
        return sum;
    }

    private bool IsWalkable(Vector3 p) => _surface?.Grid is not { } g || g.IsWalkable(p);

    private bool HasLineOfSight(Vector3 a, Vector3 b) => _surface?.Grid is not { } g || g.LineOfSight(a, b);

    private static float FlatDistance(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
