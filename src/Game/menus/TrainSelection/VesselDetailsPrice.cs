namespace DeepStrike.Game.Menus;

/// <summary>
/// The last line of a vessel's details panel: its price while it is for sale, "In your fleet" once
/// owned. Both texts are made with the panel; the line changes only when ownership does.
/// </summary>
public sealed class VesselDetailsPrice : Component
{
    public const string OwnedText = "In your fleet";

    public int vesselIndex;
    public Text? line;
    public string forSaleText = "";
    private int _shown = -1;

    protected override void OnEnable() => _shown = -1;

    protected override void OnUpdate()
    {
        var owned = TrainSelectionHandler.IsOwned(vesselIndex) ? 1 : 0;
        if (owned == _shown || line is null) return;
        _shown = owned;
        line.Content = owned == 1 ? (vesselIndex == 0 ? forSaleText : OwnedText) : forSaleText;
    }
}
