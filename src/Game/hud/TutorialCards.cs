namespace DeepStrike.Game.Hud;

/// <summary>
/// Keeps the tutorial's cards that share one spot from talking over each other: when a card comes
/// up, whichever other card of the group was showing goes away.
/// </summary>
public sealed class TutorialCards : Component
{
    public List<Entity> cards = new();

    private bool[] _wasShown = Array.Empty<bool>();

    protected override void OnLateUpdate()
    {
        if (_wasShown.Length != cards.Count) _wasShown = new bool[cards.Count];
        var newest = -1;
        for (var i = 0; i < cards.Count; i++)
        {
            var shown = EngineObject.Exists(cards[i]) && cards[i].ActiveSelf;
            if (shown && !_wasShown[i]) newest = i;
        }
        if (newest >= 0)
            for (var i = 0; i < cards.Count; i++)
                if (i != newest && EngineObject.Exists(cards[i]) && cards[i].ActiveSelf) cards[i].SetActive(false);
        for (var i = 0; i < cards.Count; i++) _wasShown[i] = EngineObject.Exists(cards[i]) && cards[i].ActiveSelf;
    }
}
