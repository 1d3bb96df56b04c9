using System.Numerics;
using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Navigation;

/// <summary>
/// The navigation surface of a scene: holds the walkable grid, plans the paths its agents ask for
/// and keeps agents from sitting inside one another. Path searches are queued and worked off a few
/// per frame after all frame steps, so two hundred ships changing course together cost a handful
/// of searches per frame rather than one frame with two hundred.
/// </summary>
public sealed class NavSurface : Component
{
    private const int HashSize = 1024;

    private NavGrid? _grid;
    private NavPathfinder? _pathfinder;
    private readonly Queue<NavAgent> _requests = new(64);
    private readonly List<NavAgent> _agents = new(64);
    private readonly int[] _bucketHead = new int[HashSize];
    private int[] _nextInBucket = new int[64];
    private Vector3[] _positions = new Vector3[64];

    /// <summary>The walkable grid; setting it drops every agent's path so each plans again.</summary>
    public NavGrid? Grid
    {
        get => _grid;
        set
        {
            _grid = value;
            _pathfinder = value is null ? null : new NavPathfinder(value, MaxExpansionsPerSearch);
            for (var i = 0; i < _agents.Count; i++) _agents[i].OnSurfaceChanged();
        }
    }

    /// <summary>Path searches run per frame at most.</summary>
    public int PathsPerFrame { get; set; } = 6;

    /// <summary>Cells closed per frame at most, over all searches of that frame (the first always runs).</summary>
    public int ExpansionsPerFrame { get; set; } = 40_000;

    /// <summary>Cells one search may close before it settles for a partial path.</summary>
    public int MaxExpansionsPerSearch { get; set; } = 30_000;

    /// <summary>Agents push apart when closer than the sum of their radii.</summary>
    public bool SeparateAgents { get; set; } = true;

    /// <summary>Searches waiting for their turn.</summary>
    public int PendingRequests => _requests.Count;

    /// <summary>Searches run since the surface was made; for tests and measurements.</summary>
    public int SearchesRun { get; private set; }

    public IReadOnlyList<NavAgent> Agents => _agents;

    /// <summary>The surface of a world, or null when it has none.</summary>
    public static NavSurface? Find(World world) => world.FindComponent<NavSurface>();

    /// <summary>Plans a path at once, outside the frame budget; for set-up code and tests.</summary>
    public NavPathStatus FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        if (_pathfinder is null)
        {
            corners.Clear();
            corners.Add(new Vector3(to.X, from.Y, to.Z));
            return NavPathStatus.Complete;
        }
        return _pathfinder.FindPath(from, to, corners);
    }

    internal void Register(NavAgent agent)
    {
        if (!_agents.Contains(agent)) _agents.Add(agent);
    }

    internal void Unregister(NavAgent agent)
    {
        var i = _agents.IndexOf(agent);
        if (i < 0) return;
        var last = _agents.Count - 1;
        _agents[i] = _agents[last];
        _agents.RemoveAt(last);
    }

    internal void Enqueue(NavAgent agent) => _requests.Enqueue(agent);

    internal NavPathStatus Plan(Vector3 from, Vector3 to, List<Vector3> corners, out int expanded)
    {
        var status = FindPath(from, to, corners);
        expanded = _pathfinder?.LastExpanded ?? 0;
        SearchesRun++;
        return status;
    }

    protected override void OnLateUpdate()
    {
        RunRequests();
        if (SeparateAgents) Separate();
    }

    private void RunRequests()
    {
        var paths = 0;
        var expansions = 0;
        while (_requests.Count > 0 && paths < PathsPerFrame && (paths == 0 || expansions < ExpansionsPerFrame))
        {
            var agent = _requests.Dequeue();
            if (!agent.IsAlive || !agent.IsActiveAndEnabled) { agent.ClearQueued(); continue; }
            if (!agent.PathPending) continue;
            expansions += agent.RunQueuedPlan(this);
            paths++;
        }
    }

    // Pushes overlapping agents apart on the horizontal plane. A push that would put an agent on a
    // blocked cell is not made, so crowding never shoves a ship into a wall.
    private void Separate()
    {
        var count = _agents.Count;
        if (count < 2) return;
        if (_positions.Length < count)
        {
            _positions = new Vector3[count * 2];
            _nextInBucket = new int[count * 2];
        }
        var maxRadius = 0f;
        for (var i = 0; i < count; i++)
        {
            _positions[i] = _agents[i].Transform.Position;
            if (_agents[i].Radius > maxRadius) maxRadius = _agents[i].Radius;
        }
        if (maxRadius <= 0f) return;
        var bucket = maxRadius * 2f;
        Array.Fill(_bucketHead, -1);
        for (var i = 0; i < count; i++)
        {
            var h = Hash((int)MathF.Floor(_positions[i].X / bucket), (int)MathF.Floor(_positions[i].Z / bucket));
            _nextInBucket[i] = _bucketHead[h];
            _bucketHead[h] = i;
        }
        for (var i = 0; i < count; i++)
        {
            var a = _agents[i];
            if (a.Radius <= 0f) continue;
            var bx = (int)MathF.Floor(_positions[i].X / bucket);
            var bz = (int)MathF.Floor(_positions[i].Z / bucket);
            for (var oz = -1; oz <= 1; oz++)
            for (var ox = -1; ox <= 1; ox++)
            {
                for (var j = _bucketHead[Hash(bx + ox, bz + oz)]; j >= 0; j = _nextInBucket[j])
                {
                    if (j <= i) continue;
                    var b = _agents[j];
                    var dx = _positions[j].X - _positions[i].X;
                    var dz = _positions[j].Z - _positions[i].Z;
                    var min = a.Radius + b.Radius;
                    var d2 = dx * dx + dz * dz;
                    if (d2 >= min * min) continue;
                    float nx, nz, d;
                    if (d2 < 1e-8f)
                    {
                        // Exactly on top of each other: part them along an axis picked from their order.
                        nx = (i & 1) == 0 ? 1f : 0f;
                        nz = 1f - nx;
                        d = 0f;
                    }
                    else
                    {
                        d = MathF.Sqrt(d2);
                        nx = dx / d;
                        nz = dz / d;
                    }
                    var push = (min - d) * 0.5f;
                    TryMove(i, -nx * push, -nz * push);
                    TryMove(j, nx * push, nz * push);
                }
            }
        }
        for (var i = 0; i < count; i++)
        {
            var t = _agents[i].Transform;
            if (t.Position != _positions[i]) t.Position = _positions[i];
        }
    }

    private void TryMove(int index, float dx, float dz)
    {
        var p = _positions[index];
        var moved = new Vector3(p.X + dx, p.Y, p.Z + dz);
        if (_grid is not null && !_grid.IsWalkable(moved)) return;
        _positions[index] = moved;
    }

    private static int Hash(int x, int z) => ((x * 73856093) ^ (z * 19349663)) & (HashSize - 1);
}
