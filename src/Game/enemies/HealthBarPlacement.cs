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

    /// <summary>The health-bar camera: the camera on <paramref name="cam2"/> when that object exists, else the main camera.</summary>
    public static Camera? ViewCamera(World world, Entity? cam2)
    {
        Camera? camera = null;
        if (EngineObject.Exists(cam2)) camera = cam2!.GetComponent<Camera>();
        return camera ?? world.Render.MainCamera;
    }

    /// <summary>
    /// The enemy's horizontal screen position (pixels from the left) seen by the health-bar camera:
    /// the camera on <paramref name="cam2"/> when that object exists, else the main camera. False
    /// when there is no camera or the enemy is behind it, where the projection would mirror it.
    /// </summary>
    public static bool TryScreenX(World world, Entity? cam2, Vector3 position, out float x)
    {
        x = 0f;
        var camera = ViewCamera(world, cam2);
        if (camera is null) return false;
        var p = camera.WorldToScreenPoint(position);
        if (p.Z <= 0f) return false;
        x = p.X;
        return true;
    }

    /// <summary>Seconds between two looks along the line of sight; the bar keeps the last answer between them.</summary>
    public const float SightCheckInterval = 0.1f;

    /// <summary>
    /// What the health-bar camera can see of an enemy: false when the enemy is off the screen,
    /// beyond the fog, or when scenery (a rock, a wall, the sea bed) stands between the camera
    /// and it. The ray leaves out enemies, projectiles and the submarine's own hull and shells.
    /// </summary>
    public static bool InSight(World world, Entity? cam2, Entity enemy)
    {
        var camera = ViewCamera(world, cam2);
        if (camera is null) return false;
        var at = enemy.Transform.Position + new Vector3(0f, 2f, 0f);
        var p = camera.WorldToViewportPoint(at);
        if (p.Z <= 0f || p.X < 0f || p.X > 1f || p.Y < 0f || p.Y > 1f) return false;
        var from = camera.Transform.Position;
        var to = at - from;
        var distance = to.Length();
        var render = world.Render;
        if (render.FogEnabled && distance > render.FogEnd) return false;
        if (distance < 1e-3f) return true;
        // Only scenery hides an enemy: the ray leaves out every enemy and every shot.
        if (!world.Physics.Raycast(from, to / distance, out var hit, distance, SightMask)) return true;
        return hit.Distance > distance - 3f;
    }

    private static int s_sightMask;

    private static int SightMask
    {
        get
        {
            if (s_sightMask == 0)
                s_sightMask = Layers.All & ~(1 << Layers.IgnoreRaycast) & ~Layers.Mask("Bullet", "TankCollider", "Enemy")
                              & ~(1 << Scenes.EnemyTemplates.ProjectileLayer);
            return s_sightMask;
        }
    }

    public static void Draw(IGuiPainter gui, Texture? redBar, Texture? greenBar, float left, float top, float damage, Color backTint)
    {
        if (redBar is not null) gui.DrawTexture(new RectF(left, top, FullWidth, Height), redBar, backTint);
        var green = FullWidth - damage;
        if (greenBar is not null && green > 0f) gui.DrawTexture(new RectF(left, top, green, Height), greenBar, Color.White);
    }
}
