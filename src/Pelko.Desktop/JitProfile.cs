using System.Runtime;

namespace Pelko.Desktop;

/// <summary>The start's list of compiled methods, kept in the player's cache folder. The runtime
/// writes down which methods a start compiled, in order; the next start of the same build
/// compiles them again on a spare core ahead of their first call, so the window opens and the
/// first frames play without waiting for the compiler. One list per host ("window",
/// "headless") and leaderboard ("off", "local", "server"), as each runs code of its own.
///
/// Several games may run at once: each records into a copy of its own and, at its end, puts
/// that copy in the list's place in one move, so no start ever reads a half-written list. A
/// list that cannot be read (a damaged file) only means a start without it. A cache folder that
/// cannot be made or written means the same: the list is speed, never needed.</summary>
internal static class JitProfile
{
    public const string FolderName = "Pelko";

    /// <summary>Copies left by a game that ended without saying so are cleared after this long
    /// (at once, when no process of that number runs).</summary>
    private static readonly TimeSpan _leftoverAge = TimeSpan.FromDays(1);

    /// <summary>Lists of other builds are cleared once unused this long.</summary>
    private static readonly TimeSpan _otherBuildAge = TimeSpan.FromDays(30);

    private static string? _recording;
    private static string? _final;

    /// <summary>The platform's per-user cache place: XDG_CACHE_HOME or ~/.cache on Linux,
    /// ~/Library/Caches on macOS, the local application data folder on Windows.</summary>
    public static string CacheFolder()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), FolderName, "Cache");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Caches", FolderName);
        string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg) ? xdg : Path.Combine(home, ".cache");
        return Path.Combine(root, FolderName);
    }

    /// <summary>The list's file name for a host, a leaderboard setting and this build.</summary>
    public static string FileName(string host, string leaderboard)
    {
        string where = leaderboard.Trim();
        string board = where is "off" or "" ? "off" : where == "local" ? "local" : "server";
        return "start-" + host + "-" + board + "-" + typeof(JitProfile).Assembly.ManifestModule.ModuleVersionId.ToString("N")[..16] + ".jit";
    }

    /// <summary>Plays the last start's list, if there is one, and records this start's.</summary>
    public static void Begin(string host, string leaderboard)
    {
        // A build compiled ahead of time has no compiler to help.
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled) return;
        try
        {
            string folder = CacheFolder();
            Directory.CreateDirectory(folder);
            string final = Path.Combine(folder, FileName(host, leaderboard));
            string recording = final + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".part";
            if (File.Exists(final)) File.Copy(final, recording, overwrite: true);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(Path.GetFileName(recording));
            _recording = recording;
            _final = final;
            // Copies of games that were killed are cleared now, off the start's own thread.
            ThreadPool.QueueUserWorkItem(_ => ClearLeftovers(folder, Path.GetFileName(final)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _recording = _final = null;
        }
    }

    /// <summary>Stops recording, puts the list in place and clears what is left over.</summary>
    public static void End()
    {
        string? recording = _recording, final = _final;
        _recording = _final = null;
        if (recording == null || final == null) return;
        try
        {
            // Stopping writes the list out.
            ProfileOptimization.StartProfile(null);
            if (File.Exists(recording)) File.Move(recording, final, overwrite: true);
            ClearLeftoversIn(Path.GetDirectoryName(final)!, Path.GetFileName(final));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Next start goes without it.
        }
    }

    private static void ClearLeftovers(string folder, string keep)
    {
        try
        {
            ClearLeftoversIn(folder, keep);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Cleared another time.
        }
    }

    private static void ClearLeftoversIn(string folder, string keep)
    {
        var now = DateTime.UtcNow;
        foreach (string path in Directory.EnumerateFiles(folder, "start-*.jit*"))
        {
            string name = Path.GetFileName(path);
            if (name == keep) continue;
            var age = now - File.GetLastWriteTimeUtc(path);
            bool leftover = name.EndsWith(".part", StringComparison.Ordinal) && (age > _leftoverAge || OfAnEndedGame(name));
            bool otherBuild = name.EndsWith(".jit", StringComparison.Ordinal) && age > _otherBuildAge;
            if (leftover || otherBuild)
            {
                try { File.Delete(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>A copy ("….jit.PID.part") whose game is no longer running: it was killed before
    /// it could put its list in place. A process that took the number since keeps it a day.</summary>
    private static bool OfAnEndedGame(string name)
    {
        string stem = name[..^".part".Length];
        if (!int.TryParse(Path.GetExtension(stem).TrimStart('.'), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid)) return false;
        if (pid == Environment.ProcessId) return false;
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return process.HasExited;
        }
        catch (ArgumentException)
        {
            return true;
        }
        catch (InvalidOperationException)
        {
            return true;
        }
    }
}
