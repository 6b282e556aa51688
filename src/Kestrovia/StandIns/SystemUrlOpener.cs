using System.Diagnostics;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.StandIns;

/// <summary>
/// Hands http and https addresses to the system's handler, never through a shell: the address is one argument
/// of the opener program, so nothing in it can become a command. Anything else is refused.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    /// <summary>False in tests and headless runs: the address is only logged.</summary>
    public bool Enabled { get; set; } = true;

    public static bool IsWebAddress(string url, out Uri? uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
        && !string.IsNullOrEmpty(uri.Host);

    public bool Open(string url)
    {
        if (!IsWebAddress(url, out var uri))
        {
            Log.Warning($"refused to open '{url}': only http and https addresses are opened");
            return false;
        }
        if (!Enabled)
        {
            Log.Info($"link: {uri!.AbsoluteUri}");
            return true;
        }
        try
        {
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri!.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { uri!.AbsoluteUri } };
            using var process = Process.Start(start);
            return process != null || OperatingSystem.IsWindows();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"could not open {uri!.AbsoluteUri}: {e.Message}");
            return false;
        }
    }
}
