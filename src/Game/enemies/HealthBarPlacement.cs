namespace DeepStrike.Game.Enemies;

/// <summary>
/// Where and how an enemy's health bar goes in the GUI pass: its left edge follows the enemy
/// across the screen, its top stays at a fixed share of the screen height, a red background 60
/// wide and the green remainder over it.
/// </summary>
internal static class HealthBarPlacement
{
    public const float FullWidth = 60f;
    public const float Height = 20f;

    /// <summary>
    /// The enemy's horizontal screen position (pixels from the left) seen by the health-bar camera:
    /// the camera on <paramref name="cam2"/> when that object exists, else the main camera. False
    /// when there is no camera or the enemy is behind it, where the projection would mirror it.
    /// </summary>
    public static bool TryScreenX(World world, Entity? cam2, Vector3 position, out float x)
    {
        x = 0f;
        Camera? camera = null;
        if (EngineObject.Exists(cam2)) camera = cam2!.GetComponent<Camera>();
        camera ??= world.Render.MainCamera;
        if (camera is null) return false;
        var p = camera.WorldToScreenPoint(position);
        if (p.Z <= 0f) return false;
        x = p.X;
        return true;
    }

    public static void Draw(IGuiPainter gui, Texture? redBar, Texture? greenBar, float left, float top, float damage, Color backTint)
    {
        if (redBar is not null) gui.DrawTexture(new RectF(left, top, FullWidth, Height), redBar, backTint);
        var green = FullWidth - damage;
        if (greenBar is not null && green > 0f) gui.DrawTexture(new RectF(left, top, green, Height), greenBar, Color.White);
    }
}
