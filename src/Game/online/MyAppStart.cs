namespace DeepStrike.Game.Online;

/// <summary>
/// Starts the advertising SDK that the menus and play scenes use, and tells it when the
/// application pauses and resumes. It lives for the whole run, so pauses reach the SDK in every
/// scene; a second one (the menu opened again) removes itself.
/// </summary>
public sealed class MyAppStart : Component
{
    private static MyAppStart? s_running;

    /// <summary>The SDK's application key, never written to the log; null takes the build's setting.</summary>
    public static string? appKey;

    protected override void OnCreate()
    {
        // One per run; a starter left by an earlier world (a test's, say) does not count.
        if (EngineObject.Exists(s_running) && s_running != this && s_running!.World == World)
        {
            Destroy(Entity);
            return;
        }
        s_running = this;
        Entity.KeepAcrossLoads = true;
    }

    protected override void OnStart()
    {
        if (s_running != this) return;
        var ads = World.Services.Ads;
        Log.Info("MyAppStart: starting advertising");
        ads.UseClientSideCallbacks(true);
        // The identifier names the player to advertisers: that it arrived is logged, not its value.
        var id = ads.GetAdvertiserId();
        Log.Info(string.IsNullOrEmpty(id) ? "MyAppStart: no advertiser identifier" : "MyAppStart: advertiser identifier received");
        Log.Info("MyAppStart: validating the integration");
        ads.ValidateIntegration();
        Log.Info("MyAppStart: plugin version " + Ads.PluginVersion);
        Log.Info("MyAppStart: initialising with the application key");
        ads.Initialize(string.IsNullOrEmpty(appKey) ? OnlineSettings.Current.AppKey : appKey);
    }

    protected override void OnPause(bool paused)
    {
        if (s_running != this) return;
        Log.Info(paused ? "MyAppStart: application paused" : "MyAppStart: application resumed");
        World.Services.Ads.OnPause(paused);
    }

    internal static void ResetStatics()
    {
        s_running = null;
        appKey = null;
    }
}
