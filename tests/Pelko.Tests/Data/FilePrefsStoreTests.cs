/*
 * Checks the store that keeps its keys and values in a JSON file, with a .bak and a .tmp file
 * beside it. xunit makes a new instance of the class for each test case, so each has its own
 * folder and log, and Dispose removes the folder afterwards. A test writes through a store or puts
 * files on disk by hand, then opens another store on the same folder. LoadReport tells which file
 * the values came from, and _log holds what was warned about.
 */
using Pelko.Platform;
using Xunit;

namespace Pelko.Tests.Data;

public sealed class FilePrefsStoreTests : IDisposable
{
    /// <summary>
    /// Nothing creates this nested path beforehand, so the tests that start by writing also show
    /// that the store makes missing parent folders.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pelko-prefs-" + Guid.NewGuid().ToString("N"), "nested", "Pelko");
    private readonly ConsoleLog _log = new();

    private const string FileName = "prefs.json";
    private string MainFile => Path.Combine(_folder, FileName);
    private string BackupFile => MainFile + ".bak";

    public void Dispose()
    {
        // Two levels up from nested/Pelko is the folder with the unique name, so nothing of the
        // test stays in the temp directory.
        string root = Path.GetFullPath(Path.Combine(_folder, "..", ".."));
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void Values_survive_reopening_whatever_their_characters()
    {
        // Covers base64 signs, quotes and backslashes in a key, control characters, text beyond
        // ASCII, an emoji that takes two chars, and an empty key with an empty value.
        var awkward = new Dictionary<string, string>
        {
            ["data"] = "QIN3DZlnPJzG+/9=",
            ["quote\"and\\slash"] = "line\nbreak\ttab\u0001",
            ["Pelkö ✓ 日本"] = "😀 emoji",
            [""] = "",
        };
        var store = new FilePrefsStore(_folder, FileName, _log);
        Assert.Equal(PrefsSource.Empty, store.LoadReport.Source);
        foreach (var (k, v) in awkward) store.SetString(k, v);

        var reopened = new FilePrefsStore(_folder, FileName, _log);

        Assert.Equal(PrefsSource.Main, reopened.LoadReport.Source);
        foreach (var (k, v) in awkward)
        {
            Assert.True(reopened.HasKey(k));
            Assert.Equal(v, reopened.GetString(k));
        }
        Assert.False(reopened.HasKey("missing"));
        Assert.Null(reopened.GetString("missing"));
        // Neither the first opening, which found no file, nor the clean reload is worth a warning.
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Each_write_replaces_the_file_and_keeps_the_previous_one_as_backup()
    {
        var store = new FilePrefsStore(_folder, FileName, _log);
        store.SetString("k", "one");
        // The first write had no earlier file to keep, so there is no backup yet. From the second
        // write on, the backup is one write behind.
        Assert.False(File.Exists(BackupFile));
        string afterOne = File.ReadAllText(MainFile);

        store.SetString("k", "two");

        Assert.Equal(afterOne, File.ReadAllText(BackupFile));
        Assert.Equal("two", new FilePrefsStore(_folder, FileName).GetString("k"));
        Assert.False(File.Exists(MainFile + ".tmp"));
    }

    [Fact]
    public void A_leftover_temp_file_from_an_interrupted_write_is_ignored()
    {
        var store = new FilePrefsStore(_folder, FileName, _log);
        store.SetString("k", "whole");
        File.WriteAllText(MainFile + ".tmp", "{\"k\":\"tor");

        var reopened = new FilePrefsStore(_folder, FileName, _log);
        Assert.Equal("whole", reopened.GetString("k"));
        reopened.SetString("k", "next");
        Assert.Equal("next", new FilePrefsStore(_folder, FileName).GetString("k"));
        Assert.Empty(_log.Lines);
    }

    public static TheoryData<string, bool> UnreadableFiles()
    {
        var data = new TheoryData<string, bool>();
        // Text that is valid JSON but not an object of strings, such as an array or a number as
        // value, counts as unreadable just like torn text. Each content runs with and without a
        // backup, which makes twelve cases.
        foreach (string content in new[] { "", "{\"k\":\"trunc", "garbage \u0000 here", "[\"k\",\"v\"]", "{\"k\":5}", "\"just text\"" })
        {
            data.Add(content, true);
            data.Add(content, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_kept_aside_logged_once_and_the_backup_tried(string content, bool withBackup)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(MainFile, content);
        if (withBackup) File.WriteAllText(BackupFile, "{\"k\":\"from backup\"}");

        var store = new FilePrefsStore(_folder, FileName, _log);

        var report = store.LoadReport;
        Assert.True(report.MainUnreadable);
        Assert.Equal(withBackup ? PrefsSource.Backup : PrefsSource.Empty, report.Source);
        Assert.Equal(withBackup ? "from backup" : null, store.GetString("k"));
        Assert.StartsWith(MainFile + ".broken-", report.UnreadableCopy);
        Assert.Equal(content, File.ReadAllText(report.UnreadableCopy!));
        // The broken file is moved, not copied. The next write thus finds no main file to turn
        // into a backup, and the good backup survives.
        Assert.False(File.Exists(MainFile));
        Assert.Equal("warning: " + report.LoggedLine, Assert.Single(_log.Lines));

        // The next write leaves a readable file; the backup it came from is not overwritten by
        // the broken one.
        store.SetString("k2", "v2");
        var reopened = new FilePrefsStore(_folder, FileName);
        Assert.Equal(PrefsSource.Main, reopened.LoadReport.Source);
        // The value recovered from the backup now comes from the main file: a write saves the
        // whole set, not only the new key.
        Assert.Equal(withBackup ? "from backup" : null, reopened.GetString("k"));
        Assert.Equal(content, File.ReadAllText(report.UnreadableCopy!));
        if (withBackup) Assert.Equal("{\"k\":\"from backup\"}", File.ReadAllText(BackupFile));
    }

    [Fact]
    public void An_unreadable_backup_behind_an_unreadable_file_starts_empty()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(MainFile, "{");
        File.WriteAllText(BackupFile, "}");

        var store = new FilePrefsStore(_folder, FileName, _log);

        Assert.Equal(PrefsSource.Empty, store.LoadReport.Source);
        Assert.True(store.LoadReport.BackupUnreadable);
        // Two unreadable files still give a single warning.
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void A_missing_file_with_a_backup_reads_the_backup()
    {
        var store = new FilePrefsStore(_folder, FileName, _log);
        store.SetString("k", "one");
        store.SetString("k", "two");
        File.Delete(MainFile);

        var reopened = new FilePrefsStore(_folder, FileName, _log);

        Assert.Equal(PrefsSource.Backup, reopened.LoadReport.Source);
        // The backup holds the state before the last write, so "two" is lost and "one" comes back.
        Assert.Equal("one", reopened.GetString("k"));
        // No file was unreadable, only absent, so there is nothing to keep aside, yet the fallback
        // is still logged once.
        Assert.Null(reopened.LoadReport.UnreadableCopy);
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void A_byte_order_mark_from_a_text_editor_is_tolerated()
    {
        Directory.CreateDirectory(_folder);
        // The encoding is passed because WriteAllText on its own writes UTF-8 without the mark.
        File.WriteAllText(MainFile, "{\"k\":\"v\"}", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        Assert.Equal("v", new FilePrefsStore(_folder, FileName, _log).GetString("k"));
        Assert.Empty(_log.Lines);
    }
}
