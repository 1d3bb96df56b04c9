using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.UI;

namespace DeepStrike.Engine.Tests.UI;

/// <summary>A world with a screen of a given size, one canvas and a mouse to press with.</summary>
internal sealed class UiFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public UiFixture(int screenWidth = 1280, int screenHeight = 720)
    {
        World = new World();
        World.Render.ScreenWidth = screenWidth;
        World.Render.ScreenHeight = screenHeight;
        CanvasEntity = World.CreateEntity("Canvas");
        Canvas = CanvasEntity.AddComponent<Canvas>();
    }

    public World World { get; }
    public Entity CanvasEntity { get; }
    public Canvas Canvas { get; }

    /// <summary>An element under <paramref name="parent"/> (the canvas by default), placed in canvas units.</summary>
    public UiRect Element(string name, Vector2 anchor, Vector2 position, Vector2 size, Entity? parent = null, Vector2? pivot = null)
    {
        var e = World.CreateEntity(name, parent ?? CanvasEntity);
        return e.AddComponent<UiRect>().Place(anchor, position, size, pivot);
    }

    public Button Button(string name, Vector2 anchor, Vector2 position, Vector2 size, Entity? parent = null)
    {
        var rect = Element(name, anchor, position, size, parent);
        rect.Entity.AddComponent<Image>();
        return rect.Entity.AddComponent<Button>();
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(Frame);
    }

    /// <summary>Moves the mouse (pixels, origin bottom-left) with the left button as given, then runs a frame.</summary>
    public void Mouse(Vector2 at, bool down)
    {
        World.Input.SetMouse(at, down);
        Step();
    }

    /// <summary>A press and a release at one point, a frame each.</summary>
    public void Click(Vector2 at)
    {
        Mouse(at, true);
        Mouse(at, false);
    }

    public void Dispose() => World.Dispose();
}

/// <summary>Counts a button's events in the order they came.</summary>
internal sealed class ButtonLog
{
    public readonly List<string> Events = new();

    public ButtonLog(Button button, string label = "")
    {
        button.PointerDown += () => Events.Add(label + "down");
        button.PointerUp += () => Events.Add(label + "up");
        button.Click += () => Events.Add(label + "click");
    }
}
