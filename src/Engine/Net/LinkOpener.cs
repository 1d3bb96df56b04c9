using System.ComponentModel;
using System.Diagnostics;
using DeepStrike.Engine.Services;

namespace DeepStrike.Engine.Net;

/// <summary>What actually shows a web page: the system's browser in the game, a recorder in tests.</summary>
public interface ILinkLauncher
{
    /// <summary>Shows <paramref name="address"/>, already checked to be an absolute http(s) address. False with a reason when it cannot.</summary>
    bool Launch(Uri address, out string problem);
}

/// <summary>
/// The only way the game opens an external link. It takes absolute http and https addresses and
/// nothing else (a javascript:, file: or relative address from a setting or the network is logged
/// and skipped), and hands them to the launcher. Without a launcher, as in a headless run, a link
/// is only logged.
/// </summary>
public sealed class LinkOpener
{
    private readonly NetService _net;
    private readonly Log _log;

    internal LinkOpener(NetService net, Log log)
    {
        _net = net;
        _log = log;
    }

    /// <summary>Who shows the page; null logs the request and opens nothing.</summary>
    public ILinkLauncher? Launcher { get; set; }

    /// <summary>True when the address was handed to a launcher that took it.</summary>
    public bool Open(string? address)
    {
        if (!WebAddress.TryParse(address, out var uri))
        {
            _log.Info("Link not opened, not an http or https address: " + WebAddress.Excerpt(address, 120));
            return false;
        }
        if (Launcher is not { } launcher)
        {
            _log.Info("Open link: " + uri.AbsoluteUri);
            return false;
        }
        string problem;
        bool ok;
        try
        {
            ok = launcher.Launch(uri, out problem);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            ok = false;
            problem = ex.Message;
        }
        // One line either way: a machine without a browser says so once and the game goes on.
        _log.Info(ok ? "Open link: " + uri.AbsoluteUri : $"Link not opened ({problem}): {uri.AbsoluteUri}");
        return ok;
    }

    /// <summary>The system's browser through its opener program, with the address as one argument and never a shell.</summary>
    public static ILinkLauncher SystemBrowser(NetService net) => new SystemBrowserLauncher(net);

    private sealed class SystemBrowserLauncher : ILinkLauncher
    {
        private readonly NetService _net;

        public SystemBrowserLauncher(NetService net) => _net = net;

        public bool Launch(Uri address, out string problem)
        {
            problem = "";
            string program;
            if (OperatingSystem.IsWindows()) program = "explorer.exe";
            else if (OperatingSystem.IsMacOS()) program = "open";
            else if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) program = "xdg-open";
            else
            {
                problem = "this system has no known link opener";
                return false;
            }
            var info = new ProcessStartInfo(program)
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            info.ArgumentList.Add(address.AbsoluteUri);
            Process? process;
            try
            {
                process = Process.Start(info);
            }
            catch (Win32Exception)
            {
                problem = $"there is no link opener ({program}) on this machine";
                return false;
            }
            if (process is null)
            {
                problem = $"{program} did not start";
                return false;
            }
            // The opener answers later (xdg-open without a browser exits with an error); its verdict
            // is logged on the main thread, and its output is read so that it cannot block.
            _ = WatchAsync(process, program);
            return true;
        }

        private async Task WatchAsync(Process process, string program)
        {
            try
            {
                using (process)
                {
                    var drainOut = process.StandardOutput.ReadToEndAsync();
                    var drainErr = process.StandardError.ReadToEndAsync();
                    await process.WaitForExitAsync().ConfigureAwait(false);
                    await Task.WhenAll(drainOut, drainErr).ConfigureAwait(false);
                    if (process.ExitCode != 0 && !OperatingSystem.IsWindows())
                        _net.Post(LogLevel.Info, $"Link not opened: {program} found no browser (exit code {process.ExitCode})");
                }
            }
            catch (Exception ex) when (ex is InvalidOperationException or IOException or Win32Exception)
            {
                _net.Post(LogLevel.Info, $"Link opener {program} failed: {ex.Message}");
            }
        }
    }
}
