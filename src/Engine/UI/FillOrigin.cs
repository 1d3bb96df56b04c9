namespace DeepStrike.Engine.UI;

/// <summary>
/// Where a fill starts. Horizontal fills use Left or Right (the others count as Left); vertical
/// fills use Bottom or Top (the others count as Bottom); radial fills start at the middle of the
/// named edge.
/// </summary>
public enum FillOrigin
{
    Bottom = 0,
    Right = 1,
    Top = 2,
    Left = 3,
}
