namespace DeepStrike.Game.Menus;

/// <summary>The binocular view's zoom: the slider starts at 0.6, never goes below 0.05, and the field of view is the value x 100 degrees.</summary>
public sealed class SliderView : Component
{
    public const float StartValue = 0.6f, MinValue = 0.05f;

    public Slider? slider;

    /// <summary>The binocular camera; when not set, the object tagged "BinocularCamera" once it shows.</summary>
    public Camera? BinoCam;

    protected override void OnStart()
    {
        if (slider is not null) slider.Value = StartValue;
    }

    protected override void OnUpdate()
    {
        if (slider is null) return;
        if (slider.Value <= MinValue) slider.Value = MinValue;
        if (BinoCam is null || !BinoCam.IsAlive) BinoCam = World.FindWithTag("BinocularCamera")?.GetComponent<Camera>();
        if (BinoCam is not null) BinoCam.FieldOfView = slider.Value * 100f;
    }
}
