using System.Globalization;
using DeepStrike.Game.State;

namespace DeepStrike.Game.Player;

/// <summary>
/// The hull's collision health: striking blocks, walls and spikes wears it down in percent, every
/// such impact shakes the camera, smoke comes out once it is low and the submarine is lost when it
/// reaches zero. It is separate from the health bar that enemy fire empties.
/// </summary>
public sealed class SubmarineHit : Component
{
    public const int BlockDamage = 5;
    public const int SpikeDamage = 6;
    public const int SmokeAt = 30;

    /// <summary>Collision health, percent.</summary>
    public int health = 100;

    /// <summary>Shown when collisions wreck the submarine.</summary>
    public Entity? NxtButton;

    /// <summary>Shows the collision health as a percentage.</summary>
    public Text? Healthtext;

    private CameraShake? _shake;

    protected override void OnCollisionEnter(Collision collision) => Impact(collision.Entity.Name);

    /// <summary>
    /// The impact rule: four independent, case-sensitive tests on the other object's name, in this
    /// order, each lowering health (where it does) before it shakes; one name may match several.
    /// </summary>
    internal void Impact(string name)
    {
        if (name.Contains("Cube", StringComparison.Ordinal))
        {
            ReduceHealth();
            Shake(4f, 4f, 0.1f, 0.1f);
        }
        if (name.Contains("Transparent Wall", StringComparison.Ordinal))
        {
            ReduceHealth();
            Shake(4f, 10f, 1f, 0.1f);
        }
        if (name.Contains("kate", StringComparison.Ordinal))
        {
            SpikesHarm();
            Shake(4f, 15f, 1f, 0.1f);
        }
        if (name.Contains("Terrain", StringComparison.Ordinal)) Shake(4f, 4f, 1f, 0.1f);
    }

    /// <summary>A block or wall: 5 off; at zero the submarine is removed and the next button shown.</summary>
    public void ReduceHealth()
    {
        Log.Info("Health Function");
        health -= BlockDamage;
        ShowHealth();
        if (health > 0) return;
        Wrecked();
        Destroy(Entity);
        NxtButton?.SetActive(true);
    }

    /// <summary>Spikes: 6 off; at zero the submarine is removed (no next button on this path).</summary>
    public void SpikesHarm()
    {
        health -= SpikeDamage;
        ShowHealth();
        if (health > 0) return;
        Wrecked();
        Destroy(Entity);
    }

    private static void Wrecked()
    {
        var gm = State.GameManger.instance;
        if (EngineObject.Exists(gm) && gm!.buttonClick == State.GameManger.GameState.ingameState) gm.RecordLoss(State.GameManger.LossReason.Wrecked);
    }

    protected override void OnUpdate()
    {
        if (health > SmokeAt) return;
        // Once shown the smoke stays; nothing here hides it again.
        var movement = SubmarineMovement.instance;
        if (!EngineObject.Exists(movement)) return;
        var smoke = movement!.Smoke;
        if (smoke is not null && !smoke.ActiveSelf) smoke.SetActive(true);
    }

    private void ShowHealth()
    {
        if (Healthtext is not null) Healthtext.Content = health.ToString(CultureInfo.InvariantCulture) + "%";
    }

    private void Shake(float magnitude, float roughness, float fadeIn, float fadeOut)
    {
        SoundManager.instance?.playRockHit();
        if (!EngineObject.Exists(_shake) || !_shake!.IsActiveAndEnabled) _shake = World.FindComponent<CameraShake>();
        _shake?.ShakeOnce(magnitude, roughness, fadeIn, fadeOut);
    }
}
