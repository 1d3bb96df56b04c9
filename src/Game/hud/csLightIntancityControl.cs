namespace DeepStrike.Game.Hud;

/// <summary>A blast's light: it burns for <see cref="Delay"/> seconds, then dims to darkness at <see cref="Down"/> a second.</summary>
public sealed class csLightIntancityControl : Component
{
    public Light? _light;

    /// <summary>Seconds since this light was made.</summary>
    public float _time;

    public float Delay = 0.5f;

    /// <summary>Intensity lost per second once dimming.</summary>
    public float Down = 1f;

    /// <summary>A pooled blast shown again burns afresh: the clock from nought and the light at <paramref name="intensity"/>.</summary>
    public void Rekindle(float intensity)
    {
        _time = 0f;
        if (_light is not null) _light.Intensity = intensity;
    }

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        _time += dt;
        if (_time <= Delay || _light is null || _light.Intensity <= 0f) return;
        var next = _light.Intensity - dt * Down;
        _light.Intensity = next <= 0f ? 0f : next;
    }
}
