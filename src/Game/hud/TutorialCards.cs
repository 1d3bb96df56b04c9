namespace DeepStrike.Game.Hud;

/// <summary>
/// Keeps the things that share one spot of the screen from talking over each other: when one comes
/// up, whichever other was showing goes away. An alert (a passing warning) only lends the spot:
/// when it goes, the card it pushed aside comes back, unless a newer card has come up meanwhile.
/// </summary>
public sealed class TutorialCards : Component
{
    public List<Entity> cards = new();

    /// <summary>Members that only pass through: they give the spot back when they go.</summary>
    public List<Entity> alerts = new();

    private bool[] _wasShown = Array.Empty<bool>();
    private Entity? _pushedAside;

    public void AddAlert(Entity alert)
    {
        cards.Add(alert);
        alerts.Add(alert);
    }

    protected override void OnLateUpdate()
    {
        if (_wasShown.Length != cards.Count) _wasShown = new bool[cards.Count];
        var newest = -1;
        for (var i = 0; i < cards.Count; i++)
            if (IsShown(i) && !_wasShown[i]) newest = i;
        if (newest >= 0)
        {
            var alert = alerts.Contains(cards[newest]);
            if (!alert) _pushedAside = null;
            for (var i = 0; i < cards.Count; i++)
            {
                if (i == newest || !IsShown(i)) continue;
                if (alert && !alerts.Contains(cards[i])) _pushedAside = cards[i];
                cards[i].SetActive(false);
            }
        }
        else if (_pushedAside is not null && !AnyShown())
        {
            // The alert has gone: the card it pushed aside takes the spot again.
            if (EngineObject.Exists(_pushedAside)) _pushedAside.SetActive(true);
            _pushedAside = null;
        }
        for (var i = 0; i < cards.Count; i++) _wasShown[i] = IsShown(i);
    }

    private bool IsShown(int i) => EngineObject.Exists(cards[i]) && cards[i].ActiveSelf;

    private bool AnyShown()
    {
        for (var i = 0; i < cards.Count; i++)
            if (IsShown(i)) return true;
        return false;
    }
}
