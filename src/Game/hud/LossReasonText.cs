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
        GameManger.LossReason.TimeOut => "Out of time before the beacon",
        GameManger.LossReason.HullDestroyed => "Hull destroyed by enemy fire",
        GameManger.LossReason.Wrecked => "Wrecked on the rocks",
        _ => "",
    };
}
