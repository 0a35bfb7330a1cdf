/*
 * Opens a web or mail address in the desktop's default program: the address is checked first, then
 * given to the shell on Windows or to a small opener command elsewhere. A refused address or a
 * failed launch ends in a logged warning, so the caller gets neither a result nor one of the
 * caught launch exceptions.
 */
using System.Diagnostics;
using Pelko.Platform;

namespace Pelko.Desktop.Window;

/// <summary>Hands web addresses to the desktop's own opener, never waiting for it.</summary>
internal sealed class SystemUrlOpener : IUrlOpener
{
    private readonly IGameLog _log;

    public SystemUrlOpener(IGameLog log) { this._log = log; }

    public void Open(string url)
    {
        // The address must be absolute with scheme https, http or mailto; a relative path or a
        // `file:` address stops here.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeMailto))
        {
            _log.Warning("Not opening an address that is not a web link.");
            return;
        }
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows())
                psi = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                // Passed as one list entry, so no quoting is needed.
                psi.ArgumentList.Add(uri.AbsoluteUri);
                psi.RedirectStandardOutput = false;
                psi.RedirectStandardError = false;
            }
            var p = Process.Start(psi);
            // Null means no new process was started, so there is nothing to dispose.
            if (p != null)
            {
                // Reap the child when it ends, without blocking the frame.
                p.EnableRaisingEvents = true;
                p.Exited += (_, _) => p.Dispose();
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Warning("Could not open the link: " + e.Message);
        }
    }
}
