using System.Diagnostics;
using Plummet.Engine;

namespace Plummet.Desktop;

/// <summary>
/// Opens web and store addresses with the system's handler. The address is handed over as one
/// argument (never pasted into a shell command line), and only well-formed web addresses pass.
/// </summary>
internal sealed class SystemUrlOpener : IUrlOpener
{
    private readonly Action<string> logError;

    /// <param name="logError">Where refusals and failures are reported (the engine's log).</param>
    public SystemUrlOpener(Action<string> logError) => this.logError = logError;

    public void Open(string address)
    {
        string? url = ToOpenable(address);
        if (url == null)
        {
            logError("not opening address: " + address);
            return;
        }
        try
        {
            using Process? p = Process.Start(StartInfo(url));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            logError($"could not open {url}: {e.Message}");
        }
    }

    /// <summary>
    /// The address to hand to the system, or null when it is not one we open. A desktop has no
    /// store app, so a "market://details?id=" link becomes the store's web page.
    /// </summary>
    public static string? ToOpenable(string? address)
    {
        if (string.IsNullOrWhiteSpace(address) || address.Any(char.IsControl))
        {
            return null;
        }
        const string market = "market://details?id=";
        if (address.StartsWith(market, StringComparison.OrdinalIgnoreCase))
        {
            string id = address[market.Length..];
            if (id.Length == 0 || !id.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_'))
            {
                return null;
            }
            address = "https://play.google.com/store/apps/details?id=" + id;
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            return null;
        }
        return uri.AbsoluteUri;
    }

    private static ProcessStartInfo StartInfo(string url)
    {
        if (OperatingSystem.IsWindows())
        {
            // The shell's "open" verb on the address itself: no cmd.exe parsing its text.
            return new ProcessStartInfo(url) { UseShellExecute = true };
        }
        var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        return psi;
    }
}
