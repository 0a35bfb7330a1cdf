using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Pelko.Platform;

namespace Pelko.Desktop;

/// <summary>When an error escapes everything (the frame, the host, a background thread), the
/// game writes crash-TIME.log into the player's data folder (what went wrong, where, the stack,
/// the last lines of the log, the version and the system) and says where it is. Nothing is saved
/// on the way out, so the saved record stays as the last save left it.</summary>
public static class CrashReports
{
    public const int TailLines = 200;

    private static LogTail? _tail;
    private static int _reported;

    /// <summary>The player's data folder, once the game knows it.</summary>
    public static string? DataDir { get; set; }

    /// <summary>Keeps the last lines written to standard error and watches every thread.</summary>
    public static void Install()
    {
        if (_tail != null) return;
        _tail = new LogTail(Console.Error, TailLines);
        Console.SetError(_tail);
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex)
                Report(ex, "thread '" + (Thread.CurrentThread.Name ?? "#" + Environment.CurrentManagedThreadId.ToString(CultureInfo.InvariantCulture)) + "'");
        };
    }

    /// <summary>Writes the report and says where it is; the path, or null when none could be written.
    /// Only the first crash of a process is reported.</summary>
    public static string? Report(Exception error, string where)
    {
        if (Interlocked.Exchange(ref _reported, 1) != 0) return null;
        string text = Compose(error, where, DateTime.UtcNow, _tail?.Lines() ?? Array.Empty<string>());
        foreach (var folder in Folders())
        {
            try
            {
                Directory.CreateDirectory(folder);
                string path = FreePath(folder, DateTime.UtcNow);
                File.WriteAllText(path, text, new UTF8Encoding(false));
                Console.Error.WriteLine("pelko: the game stopped on an error it could not handle; the report is in " + path);
                Console.Error.Flush();
                return path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
        }
        Console.Error.WriteLine("pelko: the game stopped on an error it could not handle, and no report could be written:\n" + text);
        return null;
    }

    public static string Compose(Exception error, string where, DateTime utc, IReadOnlyList<string> lines)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("Pelko stopped on an error it could not handle.\n\n");
        sb.Append("Version: ").Append(GameVersion.Text).Append('\n');
        sb.Append("Time: ").Append(utc.ToString("yyyy-MM-dd HH:mm:ss.fff", inv)).Append(" UTC\n");
        sb.Append("Where: ").Append(where).Append('\n');
        sb.Append("System: ").Append(RuntimeInformation.OSDescription).Append(" (").Append(RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant()).Append(")\n");
        sb.Append("Runtime: ").Append(RuntimeInformation.FrameworkDescription).Append(' ').Append(RuntimeInformation.RuntimeIdentifier).Append('\n');
        sb.Append("Error: ").Append(error.GetType().FullName).Append(": ").Append(error.Message).Append("\n\n");
        sb.Append("Stack:\n").Append(error.ToString()).Append("\n\n");
        sb.Append("The last ").Append(lines.Count.ToString(inv)).Append(" lines of the log:\n");
        foreach (var l in lines) sb.Append(l).Append('\n');
        return sb.ToString();
    }

    // The data folder; when the game had not got that far, where the settings would put it; then
    // the temporary folder.
    private static IEnumerable<string> Folders()
    {
        if (!string.IsNullOrEmpty(DataDir)) yield return DataDir;
        string? settled = null;
        try { settled = Deployment.DataDir(Deployment.Load()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or ArgumentException) { }
        if (settled != null && settled != DataDir) yield return settled;
        yield return Path.GetTempPath();
    }

    private static string FreePath(string folder, DateTime utc)
    {
        string stamp = utc.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, "crash-" + stamp + ".log");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, "crash-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture) + ".log");
        return path;
    }

    /// <summary>Standard error, passed through, with its last lines kept for a report.</summary>
    private sealed class LogTail : TextWriter
    {
        private readonly TextWriter _inner;
        private readonly string[] _ring;
        private readonly StringBuilder _line = new();
        private readonly object _gate = new();
        private int _next, _count;

        public LogTail(TextWriter inner, int capacity)
        {
            this._inner = inner;
            _ring = new string[capacity];
        }

        public override Encoding Encoding => _inner.Encoding;

        public override void Write(char value)
        {
            lock (_gate)
            {
                _inner.Write(value);
                Take(value);
            }
        }

        public override void Write(string? value)
        {
            if (value == null) return;
            lock (_gate)
            {
                _inner.Write(value);
                foreach (char c in value) Take(c);
            }
        }

        public override void WriteLine(string? value)
        {
            lock (_gate)
            {
                _inner.WriteLine(value);
                if (value != null) foreach (char c in value) Take(c);
                Take('\n');
            }
        }

        public override void Flush()
        {
            lock (_gate) _inner.Flush();
        }

        private void Take(char c)
        {
            if (c == '\r') return;
            if (c != '\n') { _line.Append(c); return; }
            _ring[_next] = _line.ToString();
            _line.Clear();
            _next = (_next + 1) % _ring.Length;
            if (_count < _ring.Length) _count++;
        }

        public string[] Lines()
        {
            lock (_gate)
            {
                var result = new List<string>(_count + 1);
                int start = (_next - _count + _ring.Length) % _ring.Length;
                for (int i = 0; i < _count; i++) result.Add(_ring[(start + i) % _ring.Length]);
                if (_line.Length > 0) result.Add(_line.ToString());
                if (result.Count > _ring.Length) result.RemoveAt(0);
                return result.ToArray();
            }
        }
    }
}
