using DeepStrike.Game.State;

namespace DeepStrike.Game.Hud;

/// <summary>On the failed panel: says why the level was lost, each time the panel opens.</summary>
public sealed class LossReasonText : Component
{
    public Text? text;

    protected override void OnEnable()
    {
        var gm = GameManger.instance;
        if (text is null || !EngineObject.Exists(gm)) return;
        text.Content = Say(gm!.lossReason);
    }

    /// <summary>The panel's line for a loss.</summary>
    public static string Say(GameManger.LossReason reason) => reason switch
    {
        GameManger.LossReason.TimeOut => "Out of time: the countdown ran out before the beacon.",
        GameManger.LossReason.HullDestroyed => "Hull destroyed: enemy fire broke the submarine.",
        GameManger.LossReason.Wrecked => "Wrecked: the hull broke up on rocks and walls.",
        _ => "",
    };
}
