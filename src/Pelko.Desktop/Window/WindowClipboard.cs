/*
 * Hands text to Raylib and a PNG file to the first command-line tool that Which finds and that
 * starts, trying xclip before wl-copy.
 */
using System.Diagnostics;
using Pelko.Platform;
using Raylib_cs;

namespace Pelko.Desktop.Window;

/// <summary>The system clipboard: text through the window; a picture through the desktop's
/// clipboard tool where one is installed (xclip or wl-copy on Linux), refused elsewhere.</summary>
internal sealed class WindowClipboard : IClipboard
{
    public bool SetText(string text)
    {
        Raylib.SetClipboardText(text);
        return true;
    }

    public bool SetImage(string pngPath)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists(pngPath)) return false;
        foreach (var (tool, args) in new[]
        {
            ("xclip", new[] { "-selection", "clipboard", "-t", "image/png", "-i", pngPath }),
            ("wl-copy", new[] { "--type", "image/png" }),
        })
        {
            string? path = Which(tool);
            if (path == null) continue;
            try
            {
                // xclip opens the file itself from its -i path; wl-copy takes the picture on
                // standard input, so only it gets a pipe.
                var psi = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardInput = tool == "wl-copy" };
                // Each argument is passed whole, so a path with spaces needs no quoting.
                foreach (var a in args) psi.ArgumentList.Add(a);
                using var p = Process.Start(psi);
                if (p == null) continue;
                if (tool == "wl-copy")
                {
                    using (var input = File.OpenRead(pngPath)) input.CopyTo(p.StandardInput.BaseStream);
                    // Closing the pipe marks the end of the picture; wl-copy would otherwise wait
                    // for more bytes.
                    p.StandardInput.Close();
                }
                return true;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
            {
            }
        }
        return false;
    }

    /// <summary>
    /// The first match in PATH order wins: with /usr/local/bin:/usr/bin and xclip only in the
    /// second, the result is /usr/bin/xclip. An unset PATH splits into one empty entry, which is
    /// skipped, giving null.
    /// </summary>
    private static string? Which(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, tool);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
