using System.Diagnostics;

namespace DeepStrike.Game.State;

/// <summary>
/// Opens the game's external links. Every request is logged as "Open link: ..."; only a real window
/// hands the address to the system's opener, only for http and https addresses, and always as one
/// argument of the opener program, never through a shell.
/// </summary>
public static class ExternalLinks
{
    /// <summary>The maker's developer page in the app store (a build setting).</summary>
    public static string DeveloperPage { get; set; } = "https://play.google.com/store/apps/developer?id=DeepStrike+Games";

    /// <summary>Replaces the system opener (tests, or a host with its own); null keeps the default.</summary>
    public static Action<string>? Opener { get; set; }

    public static void Open(World world, string address)
    {
        world.Log.Info("Open link: " + address);
        if (!IsWebAddress(address))
        {
            world.Log.Error("Refused to open a link that is not an http or https address: " + address);
            return;
        }
        if (Opener is { } custom)
        {
            custom(address);
            return;
        }
        if (world.Options.Headless) return;
        try
        {
            var start = SystemOpener(address);
            if (start is not null) Process.Start(start)?.Dispose();
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            world.Log.Error("Opening the link failed: " + ex.Message);
        }
    }

    public static bool IsWebAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static ProcessStartInfo? SystemOpener(string address)
    {
        string program;
        if (OperatingSystem.IsWindows()) program = "explorer.exe";
        else if (OperatingSystem.IsMacOS()) program = "open";
        else if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) program = "xdg-open";
        else return null;
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        info.ArgumentList.Add(address);
        return info;
    }
}
