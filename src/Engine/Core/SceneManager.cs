namespace DeepStrike.Engine.Core;

/// <summary>
/// Scenes registered by name. A load takes effect after the current frame: every entity not kept
/// across loads is destroyed, the scene's builder runs, then creates, enables and (next frame) starts.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, Action<World>> _builders = new(StringComparer.Ordinal);
    private string? _pending;

    internal SceneManager(World world) => _world = world;

    /// <summary>Name of the scene built last; empty before the first load.</summary>
    public string ActiveScene { get; private set; } = "";

    /// <summary>Counts completed loads; lets systems notice a new scene.</summary>
    public int LoadCount { get; private set; }

    public string? PendingScene => _pending;

    public event Action<string>? SceneLoaded;

    public void Register(string name, Action<World> builder) => _builders[name] = builder;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> Names => _builders.Keys;

    /// <summary>Asks for a scene; an unknown name is a set-up fault, logged and ignored.</summary>
    public void Load(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            _world.Log.Error($"Scene '{name}' is not registered.");
            return;
        }
        _pending = name;
    }

    /// <summary>Applies a requested load now; the world calls this at the end of a frame.</summary>
    internal void ApplyPending()
    {
        if (_pending is null) return;
        var name = _pending;
        _pending = null;
        _world.DestroySceneEntities();
        // Whoever paused or slowed the old scene has gone with it.
        _world.Time.ClearScaleRequests();
        ActiveScene = name;
        _world.Lifecycle.BeginBuild();
        try
        {
            _builders[name](_world);
        }
        catch (Exception ex)
        {
            _world.Log.Error($"Building scene '{name}' failed: {ex}");
        }
        finally
        {
            _world.Lifecycle.EndBuild();
        }
        LoadCount++;
        _world.Log.Info($"Scene loaded: {name}");
        SceneLoaded?.Invoke(name);
    }
}
