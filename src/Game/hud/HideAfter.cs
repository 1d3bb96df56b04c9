namespace DeepStrike.Game.Hud;

/// <summary>Hides its object a set time after each showing: a notice that reads once and goes.</summary>
public sealed class HideAfter : Component
{
    /// <summary>Seconds of game time the object stays shown.</summary>
    public float seconds = 6f;

    private float _shownAt;

    protected override void OnEnable() => _shownAt = Time.Now;

    protected override void OnUpdate()
    {
        if (Time.Now - _shownAt >= seconds) Entity.SetActive(false);
    }
}
