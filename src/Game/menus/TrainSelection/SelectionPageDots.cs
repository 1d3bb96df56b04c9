using DeepStrike.Game.State;

namespace DeepStrike.Game.Menus;

/// <summary>One dot per vessel under the title; the shown vessel's dot is lit. Recolours only when the shown vessel changes.</summary>
public sealed class SelectionPageDots : Component
{
    private static readonly Color s_off = new(1f, 1f, 1f, 0.3f);
    private static readonly Color s_on = new(0.98f, 0.78f, 0.2f, 1f);

    public Image[] dots = [];
    private int _lit = -1;

    protected override void OnUpdate()
    {
        var index = GameEnums.i_CurrentTrainSelected;
        if (index == _lit) return;
        if ((uint)_lit < (uint)dots.Length) dots[_lit].Color = s_off;
        _lit = index;
        if ((uint)index < (uint)dots.Length) dots[index].Color = s_on;
    }
}
