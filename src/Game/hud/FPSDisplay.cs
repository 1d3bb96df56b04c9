using System.Globalization;

namespace DeepStrike.Game.Hud;

/// <summary>
/// The frame-rate label in the top-left corner: the smoothed real frame time and the frame rate.
/// It shows while <see cref="Shown"/> is set; F3 toggles it and the settings' frame-rate switch
/// sets it. One lives for the whole run, kept across scene loads.
/// </summary>
public sealed class FPSDisplay : Component
{
    /// <summary>Whether the label is drawn; the one switch for F3 and the settings panel.</summary>
    public static bool Shown { get; set; }

    public static readonly Color TextColour = new(0.5f, 0f, 0f, 1f);

    /// <summary>The smoothed real frame interval, seconds.</summary>
    public float deltaTime;

    // Texts already made, by (tenths of a millisecond, whole frames per second): a steady frame
    // rate shows the same few texts and builds no new string.
    private readonly Dictionary<long, string> _texts = new();

    /// <summary>Adds the run's frame-rate label unless the world has one.</summary>
    public static FPSDisplay Ensure(World world)
    {
        var existing = world.FindComponent<FPSDisplay>(includeInactive: true);
        if (existing is not null) return existing;
        var e = world.CreateEntity("Frame Rate");
        e.KeepAcrossLoads = true;
        return e.AddComponent<FPSDisplay>();
    }

    protected override void OnUpdate()
    {
        deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        if (World.Input.GetKeyDown(Key.F3)) Shown = !Shown;
    }

    protected override void OnGui(IGuiPainter gui)
    {
        if (!Shown) return;
        var w = (int)gui.ScreenWidth;
        var h = (int)gui.ScreenHeight;
        var rect = LabelRect(w, h);
        gui.DrawLabel(rect, Label(deltaTime), TextColour, FontSize(h), TextAlign.UpperLeft);
        // Below it, in a window, what the renderer drew: refreshed twice a second, so a steady
        // frame makes no new text.
        var stats = World.Render.Stats;
        if (stats.DrawCalls == 0 && stats.UiDrawCalls == 0) return;
        if (_drawnText is null || Time.RealTime - _drawnTextTime >= 0.5f)
        {
            _drawnText = DrawnLabel(stats);
            _drawnTextTime = Time.RealTime;
        }
        gui.DrawLabel(new RectF(rect.X, rect.Y + rect.Height * 2f, rect.Width, rect.Height), _drawnText, TextColour, FontSize(h) * 3 / 4, TextAlign.UpperLeft);
    }

    private string? _drawnText;
    private float _drawnTextTime;

    /// <summary>"56 draws (13 static, 25 2D), 62.7k triangles, draw 9.3 ms" for the last frame drawn.</summary>
    public static string DrawnLabel(RenderStats s) => string.Format(CultureInfo.InvariantCulture,
        "{0} draws ({1} static, {2} 2D), {3:0.0}k triangles, draw {4:0.0} ms",
        s.DrawCalls + s.UiDrawCalls, s.StaticBatches, s.UiDrawCalls, s.Triangles / 1000.0, s.DrawMilliseconds);

    /// <summary>The label's rectangle on a w x h screen, in pixels from the top-left.</summary>
    public static RectF LabelRect(int w, int h) => new(0f, 0f, w, h * 2 / 100);

    public static int FontSize(int h) => h * 2 / 50;

    /// <summary>"16.7 ms (60 fps)" for a frame interval in seconds.</summary>
    public string Label(float seconds)
    {
        var msec = seconds * 1000f;
        var fps = seconds > 0f ? 1f / seconds : 0f;
        var key = ((long)MathF.Round(msec * 10f) << 32) | (uint)(int)MathF.Round(MathF.Min(fps, int.MaxValue / 2f));
        if (_texts.TryGetValue(key, out var text)) return text;
        text = string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", msec, fps);
        if (_texts.Count < 4096) _texts[key] = text;
        return text;
    }
}
