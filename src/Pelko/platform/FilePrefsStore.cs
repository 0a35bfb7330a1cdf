using System.Text.Encodings.Web;
using System.Text.Json;

namespace Pelko.Platform;

/// <summary>Where the values of a <see cref="FilePrefsStore"/> came from when it was opened.</summary>
public enum PrefsSource
{
    /// <summary>Nothing readable was there: the store started empty.</summary>
    Empty,
    /// <summary>Read from the file.</summary>
    Main,
    /// <summary>The file was missing or unreadable; read from its .bak.</summary>
    Backup,
}

/// <summary>What happened when a <see cref="FilePrefsStore"/> opened its folder.</summary>
public sealed class PrefsLoadReport
{
    public PrefsSource Source { get; init; }
    /// <summary>The file was there but could not be read.</summary>
    public bool MainUnreadable { get; init; }
    /// <summary>Where the unreadable file was kept, when it could be moved aside.</summary>
    public string? UnreadableCopy { get; init; }
    /// <summary>The .bak was tried and could not be read either.</summary>
    public bool BackupUnreadable { get; init; }
    /// <summary>The line written to the log, or null when nothing went wrong.</summary>
    public string? LoggedLine { get; init; }
}

/// <summary>The player's preferences on disk: one file, named by the caller, holding a JSON object of
/// text keys to text values. It is read once when the store opens and kept in memory; every
/// <see cref="SetString"/> rewrites the whole file so that a crash or a kill at any moment
/// leaves a readable file (or, failing that, a readable NAME.bak beside it):
/// the new content goes to NAME.tmp and is flushed to the disk, the current file is copied
/// to NAME.bak.tmp, flushed and renamed over NAME.bak, and the temp file is then renamed over
/// the file.</summary>
public sealed class FilePrefsStore : IKeyValueStore
{
    private static readonly JsonWriterOptions _writerOptions = new()
    {
        Indented = true,
        // Keeps non-ASCII text and base64 readable in the file; quotes, backslashes and
        // control characters are still escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly object _gate = new();
    private readonly Dictionary<string, string> _values;
    private readonly IGameLog? _log;
    // True once the file is known to hold a good file (read from it, or written by us).
    // An unreadable file that could not be moved aside must never be copied over the backup.
    private bool _mainIsGood;
    // While set, saves leave the .bak as it is (see HoldBackup).
    private bool _backupHeld;

    private readonly string _fileName;

    /// <param name="fileName">The file's name in the folder, given by the game that owns what it holds,
    /// with its .tmp, .bak and .bak.tmp beside it.</param>
    public FilePrefsStore(string folder, string fileName, IGameLog? log = null)
    {
        Folder = Path.GetFullPath(folder);
        this._log = log;
        this._fileName = fileName;
        MainPath = Path.Combine(Folder, fileName);
        BackupPath = MainPath + ".bak";
        TempPath = MainPath + ".tmp";
        BackupTempPath = BackupPath + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file where the folder should be, or no right to make it: the game plays on with
            // its values in memory, and says so once.
            WriteProblem = File.Exists(Folder)
                ? $"Progress is not saved: the data folder {Folder} is a file, not a folder."
                : $"Progress is not saved: the data folder {Folder} cannot be made ({e.Message}).";
            _values = new Dictionary<string, string>(StringComparer.Ordinal);
            LoadReport = new PrefsLoadReport { Source = PrefsSource.Empty, LoggedLine = WriteProblem };
            Log?.Warning(WriteProblem);
            return;
        }
        (_values, LoadReport) = Load();
        if (LoadReport.LoggedLine != null) Log?.Warning(LoadReport.LoggedLine);
    }

    private IGameLog? Log => _log ?? Engine.Current?.Log;

    /// <summary>Why values are not reaching the disk, once something has gone wrong (the folder
    /// is a file, cannot be written, the file is a folder…); null while every save lands.
    /// Said once in the log, however many saves fail.</summary>
    public string? WriteProblem { get; private set; }

    /// <summary>Raised the first time <see cref="WriteProblem"/> is set.</summary>
    public event Action<string>? WriteProblemFound;

    /// <summary>While held, saves write the file but leave its .bak as it is: the
    /// caller found the file's content damaged, and the backup may be the last good copy.</summary>
    public void HoldBackup(bool hold)
    {
        lock (_gate) _backupHeld = hold;
    }

    /// <summary>The value under a key in the .bak as it is on disk now, or null when the
    /// backup is missing, unreadable or lacks the key.</summary>
    public string? GetBackupString(string key)
    {
        lock (_gate)
        {
            if (!File.Exists(BackupPath) || !TryRead(BackupPath, out var map, out _)) return null;
            return map.TryGetValue(key, out var v) ? v : null;
        }
    }

    public string Folder { get; }
    public string MainPath { get; }
    public string BackupPath { get; }
    public string TempPath { get; }
    /// <summary>Where the next backup is written before it replaces the backup.</summary>
    public string BackupTempPath { get; }
    public PrefsLoadReport LoadReport { get; }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public string? GetString(string key)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) ? v : null;
    }

    /// <summary>Sets a value and writes the file. A failed write (disk full, no permission)
    /// is logged and the value stays in memory; the next write tries again.</summary>
    public void SetString(string key, string value) => SetMany(new[] { new KeyValuePair<string, string>(key, value) });

    /// <summary>Sets several values and writes the file once.</summary>
    public void SetMany(IReadOnlyList<KeyValuePair<string, string>> pairs)
    {
        lock (_gate)
        {
            for (int i = 0; i < pairs.Count; i++) _values[pairs[i].Key] = pairs[i].Value;
            try
            {
                Persist();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (WriteProblem != null) return;
                WriteProblem = Directory.Exists(MainPath)
                    ? $"Progress is not saved: {MainPath} is a folder, not a file."
                    : $"Progress is not saved: {_fileName} cannot be written in {Folder} ({e.Message}).";
                Log?.Warning(WriteProblem);
                WriteProblemFound?.Invoke(WriteProblem);
            }
        }
    }

    private void Persist()
    {
        WriteWhole(TempPath, Serialize(_values));
        // The file and the backup stay in place throughout, each replaced in one step by a
        // rename: a kill at any moment leaves a whole file and a whole backup (the old or the
        // new one), and at worst a torn temp file that the next save writes over.
        if (_mainIsGood && !_backupHeld && File.Exists(MainPath))
        {
            WriteWhole(BackupTempPath, File.ReadAllBytes(MainPath));
            File.Move(BackupTempPath, BackupPath, overwrite: true);
        }
        File.Move(TempPath, MainPath, overwrite: true);
        _mainIsGood = true;
    }

    private static void WriteWhole(string path, byte[] bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    private static byte[] Serialize(Dictionary<string, string> map)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, _writerOptions))
        {
            w.WriteStartObject();
            // A fixed order keeps the file the same for the same values.
            foreach (var key in map.Keys.Order(StringComparer.Ordinal)) w.WriteString(key, map[key]);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private (Dictionary<string, string>, PrefsLoadReport) Load()
    {
        bool mainExists = File.Exists(MainPath);
        string? mainProblem = null;
        if (mainExists)
        {
            if (TryRead(MainPath, out var fromMain, out mainProblem))
            {
                _mainIsGood = true;
                return (fromMain, new PrefsLoadReport { Source = PrefsSource.Main });
            }
        }

        string? keptAs = mainExists ? MoveAside(MainPath) : null;
        bool backupExists = File.Exists(BackupPath);
        string? backupProblem = null;
        Dictionary<string, string>? fromBackup = null;
        bool backupRead = backupExists && TryRead(BackupPath, out fromBackup, out backupProblem);

        if (!mainExists && !backupExists)
            return (new Dictionary<string, string>(StringComparer.Ordinal), new PrefsLoadReport { Source = PrefsSource.Empty });

        string what = mainExists
            ? $"{_fileName} could not be read ({mainProblem}); " +
              (keptAs != null ? $"kept it as {Path.GetFileName(keptAs)}; " : "it could not be moved aside; ")
            : $"{_fileName} was missing; ";
        string outcome = backupRead
            ? $"read {_fileName}.bak instead."
            : backupExists
                ? $"{_fileName}.bak could not be read either ({backupProblem}); starting with empty preferences."
                : "there is no backup; starting with empty preferences.";

        var report = new PrefsLoadReport
        {
            Source = backupRead ? PrefsSource.Backup : PrefsSource.Empty,
            MainUnreadable = mainExists,
            UnreadableCopy = keptAs,
            BackupUnreadable = backupExists && !backupRead,
            LoggedLine = "Preferences in " + Folder + ": " + what + outcome,
        };
        return (backupRead ? fromBackup! : new Dictionary<string, string>(StringComparer.Ordinal), report);
    }

    /// <summary>Renames an unreadable file to "NAME.broken-&lt;UTC time&gt;" so that it is
    /// kept for a look later and never read again. Returns the new path, or null if it stayed.</summary>
    private static string? MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 0; n < 100; n++)
        {
            string target = path + ".broken-" + stamp + (n == 0 ? "" : "-" + n);
            if (File.Exists(target)) continue;
            try
            {
                File.Move(path, target);
                return target;
            }
            catch (IOException) when (File.Exists(target))
            {
                // Taken in the meantime: try the next name.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }

    private static bool TryRead(string path, out Dictionary<string, string> map, out string problem)
    {
        map = new Dictionary<string, string>(StringComparer.Ordinal);
        problem = "";
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.GetType().Name;
            return false;
        }
        ReadOnlySpan<byte> content = bytes;
        // Tolerate a byte order mark left by a text editor.
        if (content.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) content = content[3..];
        if (content.IsEmpty)
        {
            problem = "empty file";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(content.ToArray());
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return false;
            }
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                if (prop.Value.ValueKind != JsonValueKind.String)
                {
                    problem = "a value is not text";
                    return false;
                }
                map[prop.Name] = prop.Value.GetString()!;
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            problem = "not valid JSON";
            return false;
        }
    }
}
