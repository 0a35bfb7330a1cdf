using System.Collections.Concurrent;
using System.Diagnostics;
using CrossPlatformAESEncryption.Helper;
using Pelko.Platform;
using Xunit;

namespace Pelko.Tests.Data;

/// <summary>A child process saves the record in a loop and is killed at random moments; every
/// time, the folder must still hold a whole record, no older than the last save reported done.</summary>
public sealed class KillDuringSaveTests : IDisposable
{
    /// <summary>
    /// The child receives this through its environment and the test sets it as SECRET_KEY; the two
    /// must agree or the record cannot be decrypted here.
    /// </summary>
    private const string Phrase = "Stress-phrase-01";
    /// <summary>
    /// Limits the wait for one line, not for a whole round.
    /// </summary>
    private static readonly TimeSpan _lineTimeout = TimeSpan.FromSeconds(60);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pelko-kill-" + Guid.NewGuid().ToString("N"));
    private readonly string _savedKey = CryptoHelper.SECRET_KEY;

    public void Dispose()
    {
        CryptoHelper.SECRET_KEY = _savedKey;
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_process_killed_while_saving_leaves_a_whole_record()
    {
        string child = Path.Combine(AppContext.BaseDirectory, "Pelko.StoreStress.dll");
        Assert.True(File.Exists(child), "the stress program is built beside the tests: " + child);
        var rng = new Random(20831);
        int lastSaved = 0;

        for (int round = 0; round < 40; round++)
        {
            var (saved, saving, stderr) = RunAndKill(child, saveLinesBeforeKill: rng.Next(1, 40), spin: rng.Next(0, 200_000));
            Assert.True(stderr.Length == 0, $"round {round}: the child complained: {stderr}");
            lastSaved = Math.Max(lastSaved, saved);

            CryptoHelper.SECRET_KEY = Phrase;
            var log = new ConsoleLog();
            var store = new FilePrefsStore(_folder, Global.RecordFileName, log);
            Assert.True(store.LoadReport.Source == PrefsSource.Main, $"round {round}: {store.LoadReport.LoggedLine}");
            Assert.Empty(log.Lines);
            string text = CryptoHelper.Decrypt(store.GetString(Global.DataKey)!);
            Assert.True(RecordJson.TryRead(text, out var record, out string problem), $"round {round}: {problem}");
            Assert.InRange(record.score, lastSaved, Math.Max(saving, lastSaved));
            Assert.Equal(3, record.settings.characters.Count);
            Assert.Equal(record.score % 1000, record.gems);
            AssertBackupWhole(store, $"round {round}");
        }
        Assert.True(lastSaved > 40, "the child got to save between kills");
    }

    [Fact]
    public async Task A_save_cut_off_while_the_backup_is_written_leaves_a_whole_backup()
    {
        string child = Path.Combine(AppContext.BaseDirectory, "Pelko.StoreStress.dll");
        RunAndKill(child, saveLinesBeforeKill: 3, spin: 0);
        // A whole backup, and a whole record padded far past the size limit below: the next
        // save writes its small new record, then copies the big one into the backup and is
        // stopped by the system in the middle of that copy, at a known byte.
        string main = Path.Combine(_folder, Global.RecordFileName);
        File.Copy(main, main + ".bak", overwrite: true);
        string text = File.ReadAllText(main);
        File.WriteAllText(main, "{" + new string(' ', 64 * 1024) + text.TrimStart()[1..]);
        CryptoHelper.SECRET_KEY = Phrase;
        int before = ReadRecord(new FilePrefsStore(_folder, Global.RecordFileName).GetString(Global.DataKey)!).score;

        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        // A file may grow to 16 KiB, no further; a write past that ends the process there.
        psi.ArgumentList.Add("ulimit -f 16 && exec dotnet exec \"$0\" \"$1\"");
        psi.ArgumentList.Add(child);
        psi.ArgumentList.Add(_folder);
        psi.Environment["PELKO_PASSPHRASE"] = Phrase;
        // The runtime's double-mapped code memory is a file too; mapped plainly, only the saves
        // meet the limit.
        psi.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        using (var process = Process.Start(psi)!)
        {
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            try
            {
                await process.WaitForExitAsync(patience.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                throw new Xunit.Sdk.XunitException("the size limit never stopped the child");
            }
            string said = await stdout;
            // 128 + SIGXFSZ: stopped by the limit, mid-save.
            Assert.True(process.ExitCode == 153, $"exit {process.ExitCode}: {said} {await stderr}");
            Assert.Equal($"start {before}\nsaving {before + 1}\n", said);
        }

        var log = new ConsoleLog();
        var store = new FilePrefsStore(_folder, Global.RecordFileName, log);
        Assert.True(store.LoadReport.Source == PrefsSource.Main, store.LoadReport.LoggedLine);
        Assert.InRange(ReadRecord(store.GetString(Global.DataKey)!).score, before, before + 1);
        AssertBackupWhole(store, "after the cut");
    }

    private static Global.Data ReadRecord(string sealedRecord)
    {
        CryptoHelper.SECRET_KEY = Phrase;
        Assert.True(RecordJson.TryRead(CryptoHelper.Decrypt(sealedRecord), out var record, out string problem), problem);
        return record;
    }

    /// <summary>A backup, where there is one, is a whole file holding a whole record.</summary>
    private static void AssertBackupWhole(FilePrefsStore store, string when)
    {
        if (!File.Exists(store.BackupPath)) return;
        string? backup = store.GetBackupString(Global.DataKey);
        Assert.True(backup != null, $"{when}: the backup is torn ({new FileInfo(store.BackupPath).Length} bytes)");
        ReadRecord(backup);
    }

    /// <summary>Starts the child on the folder, waits for its Nth "saving" line, spins a random
    /// while and kills it. Returns the last counters it reported saved and being saved.</summary>
    private (int saved, int saving, string stderr) RunAndKill(string child, int saveLinesBeforeKill, int spin)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(child);
        psi.ArgumentList.Add(_folder);
        psi.Environment["PELKO_PASSPHRASE"] = Phrase;

        var lines = new BlockingCollection<string>();
        var stderr = new System.Text.StringBuilder();
        using var process = new Process { StartInfo = psi };
        // Null data marks the end of the stream. CompleteAdding is what lets the draining loop
        // after the kill finish instead of blocking.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Add(e.Data); else lines.CompleteAdding(); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        int saved = 0, saving = 0, seen = 0;
        try
        {
            while (seen < saveLinesBeforeKill)
            {
                // TryTake gives false on a timeout, and also once the output has ended and the
                // queue is empty, so a child that exits early fails here too.
                if (!lines.TryTake(out var line, _lineTimeout))
                    throw new Xunit.Sdk.XunitException("the child stopped talking: " + stderr);
                Note(line, ref saved, ref saving);
                if (line.StartsWith("saving ", StringComparison.Ordinal)) seen++;
            }
            Thread.SpinWait(spin);
        }
        finally
        {
            // In the finally block so that a failed wait leaves no child running. WaitForExit
            // without a timeout also waits for the redirected output to be fully delivered.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        // Whatever it printed before it died still counts.
        foreach (var line in lines.GetConsumingEnumerable()) Note(line, ref saved, ref saving);
        lock (stderr) return (saved, saving, stderr.ToString());
    }

    /// <summary>
    /// Updates the counters from lines of the form "word number"; lines of another shape leave both
    /// as they were.
    /// </summary>
    private static void Note(string line, ref int saved, ref int saving)
    {
        string[] parts = line.Split(' ');
        if (parts.Length != 2 || !int.TryParse(parts[1], out int n)) return;
        if (parts[0] == "saved") saved = n;
        else if (parts[0] == "saving") saving = n;
        else if (parts[0] == "start") saved = n; // what it read back was saved by an earlier round
    }
}
