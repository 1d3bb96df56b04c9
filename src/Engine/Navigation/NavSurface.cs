using System.Numerics;
using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Navigation;

/// <summary>
/// The navigation surface of a scene: holds the walkable grid, plans the paths its agents ask for
/// and keeps agents from sitting inside one another. Path searches are queued and worked off after
/// all frame steps within a budget of cells per frame: a search that does not finish within the
/// frame's budget keeps its place and goes on in the next frame, so no frame ever pays for a long
/// search, and two hundred ships changing course together cost a few searches per frame rather
/// than one frame with two hundred.
/// </summary>
public sealed class NavSurface : Component
{
    private const int HashSize = 1024;

    private NavGrid? _grid;
    private NavPathfinder? _pathfinder;
    private NavPathfinder? _oneShot;
    private NavAgent? _searching;
    private int _maxExpansionsPerSearch = 30_000;
    private readonly Queue<NavAgent> _requests = new(64);
    private readonly List<NavAgent> _agents = new(64);
    private readonly int[] _bucketHead = new int[HashSize];
    private int[] _nextInBucket = new int[64];
    private Vector3[] _positions = new Vector3[64];
    private float[] _radii = new float[64];

    /// <summary>The walkable grid; setting it drops every agent's path so each plans again.</summary>
    public NavGrid? Grid
    {
        get => _grid;
        set
        {
            _searching?.ClearQueued();
            _searching = null;
            _grid = value;
            _pathfinder = value is null ? null : new NavPathfinder(value, _maxExpansionsPerSearch);
            _oneShot = null;
            // Labelled now, while the level is being built, rather than in the first frame of play.
            value?.RefreshRegions();
            for (var i = 0; i < _agents.Count; i++) _agents[i].OnSurfaceChanged();
        }
    }

    /// <summary>Path searches begun per frame at most.</summary>
    public int PathsPerFrame { get; set; } = 6;

    /// <summary>
    /// Search work per frame at most, over all searches of that frame, in cells closed (see
    /// <see cref="NavPathfinder.SearchWork"/>). A search that runs out of budget goes on in the next
    /// frame where it stopped.
    /// </summary>
    public int ExpansionsPerFrame { get; set; } = 1_000;

    /// <summary>Cells one search may close, over all its frames, before it settles for a partial path.</summary>
    public int MaxExpansionsPerSearch
    {
        get => _maxExpansionsPerSearch;
        set
        {
            _maxExpansionsPerSearch = Math.Max(1, value);
            if (_pathfinder is not null) _pathfinder.MaxExpansions = _maxExpansionsPerSearch;
            if (_oneShot is not null) _oneShot.MaxExpansions = _maxExpansionsPerSearch;
        }
    }

    /// <summary>Agents push apart when closer than the sum of their radii.</summary>
    public bool SeparateAgents { get; set; } = true;

    /// <summary>Searches waiting for their turn or under way.</summary>
    public int PendingRequests => _requests.Count + (_searching is not null ? 1 : 0);

    /// <summary>Search work of the last frame, in cells closed; for tests and measurements.</summary>
    public int LastFrameWork { get; private set; }

    /// <summary>The most search work done in any one frame since the surface was made.</summary>
    public int PeakFrameWork { get; private set; }

    /// <summary>Searches run since the surface was made; for tests and measurements.</summary>
    public int SearchesRun { get; private set; }

    public IReadOnlyList<NavAgent> Agents => _agents;

    /// <summary>The surface of a world, or null when it has none.</summary>
    public static NavSurface? Find(World world) => world.FindComponent<NavSurface>();

    /// <summary>Plans a path at once, outside the frame budget; for set-up code and tests.</summary>
    public NavPathStatus FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        if (_grid is null)
        {
            corners.Clear();
            corners.Add(new Vector3(to.X, from.Y, to.Z));
            return NavPathStatus.Complete;
        }
        // A search of its own, so one spread over frames for an agent is not disturbed.
        _oneShot ??= new NavPathfinder(_grid, _maxExpansionsPerSearch);
        return _oneShot.FindPath(from, to, corners);
    }

    internal void Register(NavAgent agent)
    {
        if (_agents.Contains(agent)) return;
        _agents.Add(agent);
        // Room for every agent to wait for a path at once (and a few asked again after a reset),
        // made here rather than when a crowd turns toward the same goal in the middle of play.
        _requests.EnsureCapacity(_agents.Count + _agents.Count / 2);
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

    /// <summary>Drops the search under way for an agent whose request no longer holds (moved, stopped, gone).</summary>
    internal bool CancelSearch(NavAgent agent)
    {
        if (!ReferenceEquals(_searching, agent)) return false;
        _searching = null;
        _pathfinder?.CancelSearch();
        return true;
    }

    protected override void OnLateUpdate()
    {
        RunRequests();
        if (SeparateAgents) Separate();
    }

    // The search under way goes first, then queued ones, until the frame's cells or searches run
    // out; one cut short keeps its open and closed cells for the next frame.
    private void RunRequests()
    {
        var pathfinder = _pathfinder;
        LastFrameWork = 0;
        if (pathfinder is null) return;
        var budget = ExpansionsPerFrame;
        var begun = 0;
        var used = 0;
        while (used < budget)
        {
            if (_searching is not null && !_searching.WantsSearch)
            {
                _searching.ClearQueued();
                _searching = null;
                pathfinder.CancelSearch();
            }
            if (_searching is null)
            {
                if (_requests.Count == 0 || begun >= PathsPerFrame) break;
                var next = _requests.Dequeue();
                // Gone, stopped, or served meanwhile (a clear line of sight came first).
                if (!next.WantsSearch) { next.ClearQueued(); continue; }
                _searching = next;
                next.BeginPlan(pathfinder);
                begun++;
            }
            var before = pathfinder.SearchWork;
            var done = pathfinder.ContinueSearch(budget - used);
            var spent = pathfinder.SearchWork - before;
            // A grid changed under the search starts it again from nothing.
            used += spent >= 0 ? spent : pathfinder.SearchWork;
            if (!done) break;
            var agent = _searching!;
            _searching = null;
            agent.EndPlan(pathfinder);
            SearchesRun++;
        }
        LastFrameWork = used;
        if (used > PeakFrameWork) PeakFrameWork = used;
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
            _radii = new float[count * 2];
        }
        var radii = _radii;
        var maxRadius = 0f;
        for (var i = 0; i < count; i++)
        {
            var agent = _agents[i];
            _positions[i] = agent.Transform.Position;
            var r = agent.Radius;
            radii[i] = r;
            if (r > maxRadius) maxRadius = r;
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
            var ra = radii[i];
            if (ra <= 0f) continue;
            var bx = (int)MathF.Floor(_positions[i].X / bucket);
            var bz = (int)MathF.Floor(_positions[i].Z / bucket);
            for (var oz = -1; oz <= 1; oz++)
            for (var ox = -1; ox <= 1; ox++)
            {
                // A bucket lists its agents from the last added down, so once past i every pair
                // left in it has been seen from the other side already.
                for (var j = _bucketHead[Hash(bx + ox, bz + oz)]; j > i; j = _nextInBucket[j])
                {
                    var dx = _positions[j].X - _positions[i].X;
                    var dz = _positions[j].Z - _positions[i].Z;
                    var min = ra + radii[j];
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
