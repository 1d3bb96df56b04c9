namespace DeepStrike.Game.Menus;

public enum FADETYPE
{
    FadeIn = 0,
    fadeOut = 1,
}

/// <summary>
/// Fades its object's image each time the component is enabled: from opaque (fade out) or clear
/// (fade in) to <see cref="fadeAmount"/> over <see cref="fadeTime"/> after <see cref="fadeDelay"/>.
/// </summary>
public sealed class FadeEffectHandler : Component
{
    public FADETYPE _fademode = FADETYPE.FadeIn;
    public float fadeAmount = 1f;
    public float fadeTime = 1f;
    public float fadeDelay;

    private Action<float>? _update;

    protected override void OnCreate() => _update = OnUpdateProcess;

    protected override void OnEnable()
    {
        if (World.Scheduler.IsTweening(Entity)) World.Scheduler.Remove(Entity);
        SetToDefaultValue();
        RequestToFadeFrom(fadeTime, fadeDelay, fadeAmount);
    }

    public void SetToDefaultValue()
    {
        if (GetComponent<Image>() is { } image) image.Alpha = _fademode == FADETYPE.fadeOut ? 1f : 0f;
    }

    public void RequestToFadeFrom(float _fd_time, float _fd_delay, float _fd_Amount)
    {
        var from = _fademode == FADETYPE.fadeOut ? 1f : 0f;
        World.Scheduler.Value(Entity, from, _fd_Amount, _fd_time).SetDelay(_fd_delay).SetEase(EaseType.Linear).OnUpdate(_update ??= OnUpdateProcess);
    }

    /// <summary>Sets the image's opacity, keeping its colour.</summary>
    public void OnUpdateProcess(float _value)
    {
        if (GetComponent<Image>() is { } image) image.Alpha = _value;
    }
}
