namespace DeepStrike.Game.Player;

/// <summary>
/// Four bars round the screen centre, drawn in the GUI pass. They open while nothing is under the
/// aim and close in while an enemy is, so the player sees a lock before firing.
/// </summary>
public sealed class CrossHair : Component
{
    public preset crosshairPreset = preset.none;
    public bool showCrosshair = true;

    /// <summary>Background of the bars left and right of the centre.</summary>
    public Texture? verticalTexture;

    /// <summary>Background of the bars above and below the centre.</summary>
    public Texture? horizontalTexture;

    /// <summary>Bar length and thickness in pixels (shape <see cref="preset.none"/>).</summary>
    public float cLength = 10f;
    public float cWidth = 3f;

    /// <summary>Smallest and largest gap between opposite bars, pixels.</summary>
    public float minSpread = 45f;
    public float maxSpread = 250f;

    /// <summary>Opening speed, pixels per second; closing runs at twice this.</summary>
    public float spreadPerSecond = 150f;

    /// <summary>Current rotation of the <see cref="preset.none"/> shape and its speed, degrees.</summary>
    public float rotAngle;
    public float rotSpeed;

    /// <summary>Current gap; clamped to the limits only in the GUI pass.</summary>
    public float spread;

    /// <summary>
    /// When set, the bars centre on this camera's part of the screen (a gun sight shown in a corner)
    /// instead of the screen's centre; a camera filling the screen gives the screen's centre.
    /// </summary>
    public Camera? sightCamera;

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        if (TutorialScript.enemyName.Length == 0) spread += spreadPerSecond * dt;
        else spread -= 2f * spreadPerSecond * dt;
        rotAngle += rotSpeed * dt;
    }

    private void SightCentre(IGuiPainter gui, ref int sw, ref int sh)
    {
        var cam = sightCamera!;
        var r = cam.PixelRect;
        var kx = cam.TargetWidth > 0 ? gui.ScreenWidth / cam.TargetWidth : 1f;
        var ky = cam.TargetHeight > 0 ? gui.ScreenHeight / cam.TargetHeight : 1f;
        var cx = (r.X + r.Width * 0.5f) * kx;
        // Camera rectangles count from the bottom, the GUI from the top.
        var cy = gui.ScreenHeight - (r.Y + r.Height * 0.5f) * ky;
        sw = (int)MathF.Round(cx * 2f);
        sh = (int)MathF.Round(cy * 2f);
    }

    protected override void OnGui(IGuiPainter gui)
    {
        if (!showCrosshair || verticalTexture is null || horizontalTexture is null) return;
        // The GUI pass is drawn after the canvases: with a pop-up open (pause, settings, a result)
        // the bars would sit on top of its box.
        if (World.Ui.OpenModalCount > 0) return;
        var v = verticalTexture;
        var h = horizontalTexture;
        spread = Math.Clamp(spread, minSpread, maxSpread);

        // Integer halves of the screen, as the layout below expects. With a sight camera the
        // "screen" is the one whose centre is the sight's centre.
        var sw = (int)gui.ScreenWidth;
        var sh = (int)gui.ScreenHeight;
        if (sightCamera is not null && sightCamera.IsActiveAndEnabled) SightCentre(gui, ref sw, ref sh);
        float W = sw, H = sh;
        var pivot = new Vector2(sw / 2, sh / 2);
        var white = Color.White;

        switch (crosshairPreset)
        {
            case preset.crysisPreset:
                gui.DrawTexture(new RectF((sw - 2) / 2, (H - spread) * 0.5f - 14f, 2f, 14f), h, white, 0f, pivot);
                gui.DrawTexture(new RectF((spread + W) * 0.5f, (sh - 2) / 2, 14f, 2f), v, white, 45f, pivot);
                gui.DrawTexture(new RectF((sw - 2) / 2, (spread + H) * 0.5f, 2f, 14f), h, white, 45f, pivot);
                break;
            case preset.shotgunPreset:
                gui.DrawTexture(new RectF((sw - 14) / 2, (H - spread) * 0.5f - 3f, 14f, 3f), h, white, 45f, pivot);
                gui.DrawTexture(new RectF((sw - 14) / 2, (spread + H) * 0.5f, 14f, 3f), h, white, 45f, pivot);
                gui.DrawTexture(new RectF((W - spread) * 0.5f - 3f, (sh - 14) / 2, 3f, 14f), v, white, 45f, pivot);
                gui.DrawTexture(new RectF((spread + W) * 0.5f, (sh - 14) / 2, 3f, 14f), v, white, 45f, pivot);
                break;
            default:
            {
                var angle = rotAngle % 360f;
                gui.DrawTexture(new RectF((W - cWidth) * 0.5f, (H - spread) * 0.5f - cLength, cWidth, cLength), h, white, angle, pivot);
                gui.DrawTexture(new RectF((W - cWidth) * 0.5f, (spread + H) * 0.5f, cWidth, cLength), h, white, angle, pivot);
                gui.DrawTexture(new RectF((W - spread) * 0.5f - cLength, (H - cWidth) * 0.5f, cLength, cWidth), v, white, angle, pivot);
                gui.DrawTexture(new RectF((spread + W) * 0.5f, (H - cWidth) * 0.5f, cLength, cWidth), v, white, angle, pivot);
                break;
            }
        }
    }
}
