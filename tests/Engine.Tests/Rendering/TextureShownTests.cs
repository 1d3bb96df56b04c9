/*
 * Checks what world.Render.IsShown answers for a render-target texture as its possible users
 * change. The theory builds a group with an image child showing the texture, applies the change
 * named by its case string, steps the fixture once and compares the answer. Those strings are the
 * only link between the Cases table and the switch, so the two must be edited together. The second
 * test changes the group's scale after the step and asks again without another one.
 */
using System.Numerics;
using DeepStrike.Engine.Rendering;
using DeepStrike.Engine.Tests.UI;
using DeepStrike.Engine.UI;

namespace DeepStrike.Engine.Tests.Rendering;

/// <summary>
/// A texture camera is drawn only while something can show its picture. The fixture is a small
/// HUD like the game's radar: a map texture seen through an image inside a group that the HUD
/// hides by scaling it to nothing; each case changes one thing about who may show the map.
/// </summary>
public sealed class TextureShownTests
{
    /// <summary>
    /// The first row has no branch in the switch, so it runs the untouched scene as the baseline. A
    /// misspelt row would do the same without an error, and one that expects true would then pass
    /// without testing its change.
    /// </summary>
    public static TheoryData<string, bool> Cases => new()
    {
        { "the image in its shown group", true },
        { "nothing uses the texture", false },
        { "the group scaled to nothing", false },
        { "the group squashed flat on one axis only", false },
        { "the image's rectangle of no width", false },
        { "the image inactive", false },
        { "the image component disabled", false },
        { "the image fully transparent", false },
        { "the image showing another texture", false },
        { "hidden image, but a mesh's material uses it", true },
        { "hidden image, but a mesh's material out of view uses it", true },
        { "hidden image, but particles use it", true },
        { "hidden image, but the immediate GUI has drawn it", true },
        { "the group turned upside down (mirrored, still covering pixels)", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void IsShownOnlyWhenSomethingCanPutItsPictureOnScreen(string change, bool shown)
    {
        using var ui = new UiFixture(320, 180);
        var world = ui.World;
        var map = Texture.CreateRenderTarget("map", 64, 64);
        var group = ui.Element("Clock Group", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320f, 180f));
        // The radar is a child of the group, so a scale set on the group also reaches the image.
        var radar = ui.Element("Radar", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f), group.Entity);
        var image = radar.Entity.AddComponent<Image>();
        image.Sprite = map;

        switch (change)
        {
            case "nothing uses the texture":
                world.Destroy(radar.Entity);
                break;
            case "the group scaled to nothing":
                group.Transform.LocalScale = new Vector3(0f, 0f, 1f);
                break;
            case "the group squashed flat on one axis only":
                // One zero axis is enough to hide: the 100 by 100 image becomes 100 by 0 and
                // covers no pixel.
                group.Transform.LocalScale = new Vector3(1f, 0f, 1f);
                break;
            case "the image's rectangle of no width":
                // The same empty area is reached through the rectangle's own size, with every
                // scale left alone.
                radar.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0f, 100f));
                break;
            case "the image inactive":
                radar.Entity.SetActive(false);
                break;
            case "the image component disabled":
                image.Enabled = false;
                break;
            case "the image fully transparent":
                image.Color = new Color(1f, 1f, 1f, 0f);
                break;
            case "the image showing another texture":
                // The other texture has the same size, so only its identity can tell it from the
                // map.
                image.Sprite = Texture.CreateRenderTarget("other", 64, 64);
                break;
            case "hidden image, but a mesh's material uses it":
                // Hiding the image first leaves the mesh as the only user, so a true answer can
                // come only from it. The cases below do the same.
                group.Transform.LocalScale = Vector3.Zero;
                Screen(world, new Vector3(0f, 0f, 10f), map);
                break;
            case "hidden image, but a mesh's material out of view uses it":
                group.Transform.LocalScale = Vector3.Zero;
                // The box lies 5000 units down and the answer must still be true: a material's use
                // counts whether or not the mesh is in view.
                Screen(world, new Vector3(0f, -5000f, 0f), map);
                break;
            case "hidden image, but particles use it":
                group.Transform.LocalScale = Vector3.Zero;
                world.CreateEntity("sparks").AddComponent<ParticleEmitter>().Texture = map;
                break;
            case "hidden image, but the immediate GUI has drawn it":
                group.Transform.LocalScale = Vector3.Zero;
                // The flag is set by hand in place of a real GUI draw, and before the step, so it
                // must still count after one step.
                map.ShownByGui = true;
                break;
            case "the group turned upside down (mirrored, still covering pixels)":
                // A scale of -1 turns the height into -100, so the size has to be judged by
                // magnitude; a plain "greater than zero" test would call this image hidden.
                group.Transform.LocalScale = new Vector3(1f, -1f, 1f);
                break;
        }
        ui.Step();

        Assert.Equal(shown, world.Render.IsShown(map));
    }

    [Fact]
    public void AnswersForTheFrameAboutToBeDrawnWhenTheHudChangesAfterTheLastLayout()
    {
        using var ui = new UiFixture(320, 180);
        var map = Texture.CreateRenderTarget("map", 64, 64);
        var group = ui.Element("Clock Group", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320f, 180f));
        group.Transform.LocalScale = Vector3.Zero;
        var radar = ui.Element("Radar", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f), group.Entity);
        radar.Entity.AddComponent<Image>().Sprite = map;
        ui.Step();
        // The false answer here proves that the later true one comes from the change of scale.
        Assert.False(ui.World.Render.IsShown(map));

        // A script shows the radar in its frame step, after the frame's layout: the first frame
        // drawn with the radar on screen must already have the map drawn.
        group.Transform.LocalScale = Vector3.One;
        // No step runs in between, so an answer remembered from the last layout would still be
        // false here.
        Assert.True(ui.World.Render.IsShown(map));
    }

    private static void Screen(DeepStrike.Engine.Core.World world, Vector3 at, Texture texture)
    {
        var e = world.CreateEntity("screen");
        e.Transform.Position = at;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Box();
        r.Material = new Material("screen", Color.White) { Texture = texture };
    }
}
