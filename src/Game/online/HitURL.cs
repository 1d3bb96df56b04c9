using System.Collections;
using DeepStrike.Engine.Net;

namespace DeepStrike.Game.Online;

/// <summary>
/// Counts a new installation: one request to the maker's install counter on the first run, never
/// again. The key is written before the answer comes, so a failed request is not repeated either.
/// </summary>
public sealed class HitURL : Component
{
    public const string UniqueUserKey = "UniqueUser";

    /// <summary>The counter's address; by default from the online settings.</summary>
    public string? counterAddress;

    protected override void OnStart()
    {
        if (World.Prefs.HasKey(UniqueUserKey)) return;
        var address = string.IsNullOrEmpty(counterAddress) ? OnlineSettings.Current.CounterAddress : counterAddress;
        var www = World.Net.GetText(address);
        StartRoutine(WaitForRequest(www));
        World.Prefs.SetInt(UniqueUserKey, 1);
    }

    public IEnumerator WaitForRequest(TextFetch www)
    {
        yield return www;
        // The answer is only logged, and only an excerpt of it: it is outside text of any length.
        if (!www.Succeeded) Log.Info("Install counter: request failed: " + www.Error);
        else Log.Info("Install counter: " + WebAddress.Excerpt(www.Text, 120));
    }
}
