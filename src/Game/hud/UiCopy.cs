/*
 * Duplicates a UI element by walking its tree depth first, parent before children. Copy is the way
 * in: CopyTree rebuilds each entity in the source's world, hidden flags included, and Copy then
 * shows the root. Nothing is kept between calls.
 */
namespace DeepStrike.Game.Hud;

/// <summary>
/// Copies an on-screen element with its children: rectangle, image and text settings. Markers and
/// indicators are made this way from a look kept hidden in the scene.
/// </summary>
public static class UiCopy
{
    /// <summary>A copy of <paramref name="source"/> under <paramref name="parent"/> (top level when null), shown.</summary>
    public static Entity Copy(Entity source, Entity? parent)
    {
        var copy = CopyTree(source, parent);
        // A hidden source yields a hidden root, so it is switched on here; hidden descendants stay
        // hidden.
        if (!copy.ActiveSelf) copy.SetActive(true);
        return copy;
    }

    /// <summary>
    /// The parent must lie outside the source's own tree, or the child loop would meet the copies
    /// it is adding and not end.
    /// </summary>
    private static Entity CopyTree(Entity source, Entity? parent)
    {
        var world = source.World;
        var e = world.CreateEntity(source.Name, parent);
        e.Layer = source.Layer;
        e.Tag = source.Tag;
        var st = source.Transform;
        // Local values keep the same offset under whichever parent is given.
        e.Transform.LocalPosition = st.LocalPosition;
        e.Transform.LocalRotation = st.LocalRotation;
        e.Transform.LocalScale = st.LocalScale;
        // Only UiRect, Image and Text are carried over; a component of another type, such as an
        // Animator, is left behind.
        if (source.GetComponent<UiRect>() is { } r)
        {
            var rect = e.AddComponent<UiRect>();
            rect.AnchorMin = r.AnchorMin;
            rect.AnchorMax = r.AnchorMax;
            rect.Pivot = r.Pivot;
            rect.AnchoredPosition = r.AnchoredPosition;
            rect.SizeDelta = r.SizeDelta;
        }
        if (source.GetComponent<Image>() is { } i)
        {
            var image = e.AddComponent<Image>();
            image.Sprite = i.Sprite;
            image.Color = i.Color;
            image.RaycastTarget = i.RaycastTarget;
            image.FillMethod = i.FillMethod;
            image.FillOrigin = i.FillOrigin;
            image.FillClockwise = i.FillClockwise;
            image.FillAmount = i.FillAmount;
            image.PreserveAspect = i.PreserveAspect;
        }
        if (source.GetComponent<Text>() is { } x)
        {
            var text = e.AddComponent<Text>();
            text.Content = x.Content;
            text.FontSize = x.FontSize;
            text.Alignment = x.Alignment;
            text.Color = x.Color;
            text.Bold = x.Bold;
            text.Wrap = x.Wrap;
            text.RaycastTarget = x.RaycastTarget;
        }
        var t = source.Transform;
        for (var c = 0; c < t.ChildCount; c++) CopyTree(t.GetChild(c).Entity, e);
        // ActiveSelf is the entity's own flag, so a child hidden only through its parent is not
        // switched off itself.
        if (!source.ActiveSelf) e.SetActive(false);
        return e;
    }
}
