namespace DeepStrike.Game.Player;

/// <summary>A flame that lights for 1.5 s when something tagged "Hitit" enters its trigger.</summary>
public sealed class OnHitExplosion : Component
{
    public Entity? Tvkflame;

    // Built once: the frame line is written every frame and must not build a string each time.
    private string _updateLine = "";

    protected override void OnCreate()
    {
        Log.Info("In start: " + Name);
        _updateLine = "In Update: " + Name;
    }

    protected override void OnUpdate() => Log.Info(_updateLine);

    protected override void OnTriggerEnter(Collider other)
    {
        Log.Info("In trigger: " + Name);
        if (!other.Entity.CompareTag("Hitit")) return;
        Log.Info("FireOn");
        Tvkflame?.SetActive(true);
        Invoke(nameof(FlamesOff), 1.5f);
    }

    public void FlamesOff()
    {
        Tvkflame?.SetActive(false);
        Destroy(Entity);
    }
}
