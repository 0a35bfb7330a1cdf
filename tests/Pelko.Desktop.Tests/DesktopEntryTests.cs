/*
 * Tests the installer script end to end on Linux by running it as a real process and reading back
 * the menu entry it writes. GameFolder lays out an unpacked game under a chosen folder name, and
 * Install runs the script there with the user's data folder redirected to a temporary one.
 * StringValue and ExecArguments then undo the entry's two layers of escaping, in that order, so
 * the result can be compared with the real path and started. They are strict readers that throw on
 * malformed input, so bad quoting fails a test instead of being tolerated.
 */
using System.Diagnostics;
using System.Text;
using Xunit;

namespace Pelko.Desktop.Tests;

/// <summary>install-desktop-entry, run as a player does from the unpacked game's folder,
/// wherever that folder is: the menu entry it writes must start that game.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class DesktopEntryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no folders are shared
    /// between cases, and Dispose runs after each one.
    /// </summary>
    private readonly TempFolders _folders = new("pelko-entry-");

    public void Dispose() => _folders.Dispose();

    /// <summary>A game folder with the script, the entry and the icon from packaging/linux, and
    /// in the game's place a program that writes where it was started from.</summary>
    private string GameFolder(string name)
    {
        // The name under test is nested in a fresh folder, so it can be used exactly as given
        // without clashing with another case.
        string folder = Path.Combine(_folders.Make(), name);
        Directory.CreateDirectory(folder);
        string packaging = Path.Combine(GameProcess.RepoRoot, "packaging", "linux");
        foreach (string file in new[] { "install-desktop-entry", "pelko.desktop" })
            File.Copy(Path.Combine(packaging, file), Path.Combine(folder, file));
        File.WriteAllBytes(Path.Combine(folder, "pelko.png"), [0x89, 0x50, 0x4E, 0x47]);
        string game = Path.Combine(folder, "pelko");
        // The path is written with no trailing newline, because the test compares the whole file
        // with the expected path.
        File.WriteAllText(game, "#!/bin/sh\nprintf '%s' \"$0\" > \"$PELKO_STARTED\"\n");
        File.SetUnixFileMode(game, (UnixFileMode)0b111_101_101);
        File.SetUnixFileMode(Path.Combine(folder, "install-desktop-entry"), (UnixFileMode)0b111_101_101);
        return folder;
    }

    /// <summary>
    /// XDG_DATA_HOME keeps the entry out of the real user's menu. The working directory is the data
    /// folder, not the game's, so the script cannot rely on being started from its own folder.
    /// </summary>
    private static (int Code, string Out, string Err) Install(string folder, string dataHome)
    {
        var psi = new ProcessStartInfo(Path.Combine(folder, "install-desktop-entry"))
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dataHome,
        };
        psi.Environment["XDG_DATA_HOME"] = dataHome;
        using var p = Process.Start(psi)!;
        // Both pipes are read before the wait; a script that filled an unread pipe would block and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000)) { p.Kill(); throw new TimeoutException("install-desktop-entry did not finish"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// The names hold characters special to a shell, to the Exec key or to string values. For
    /// example, back\slash written without escaping would be read as "back lash", since \s stands
    /// for a space.
    /// </summary>
    [Theory]
    [InlineData("My Games & Co")]
    [InlineData("Pelko")]
    [InlineData("it's \"quoted\" $HOME `date`")]
    [InlineData(@"back\slash 100% (copy); #1 | <ok>")]
    public void The_entry_starts_the_game_from_a_folder_of_any_name(string name)
    {
        string folder = GameFolder(name);
        string data = _folders.Make();
        var (code, stdout, stderr) = Install(folder, data);
        Assert.True(code == 0, stderr);
        Assert.Contains("is in your application menu", stdout);

        string[] entry = File.ReadAllLines(Path.Combine(data, "applications", "pelko.desktop"));
        Assert.Equal("[Desktop Entry]", entry[0]);
        string exec = Assert.Single(entry, l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        // String escapes come off first, then Exec quoting. A backslash in the folder name is
        // therefore four in the file, two after StringValue and one after ExecArguments.
        string[] argv = ExecArguments(StringValue(exec));
        // A badly quoted space would split the path into several arguments, which Single rejects.
        Assert.Equal(Path.Combine(folder, "pelko"), Assert.Single(argv));
        string icon = StringValue(Assert.Single(entry, l => l.StartsWith("Icon=", StringComparison.Ordinal))["Icon=".Length..]);
        Assert.True(File.Exists(icon), "the icon is where the entry says: " + icon);

        // Started as a menu starts it: the program named by the Exec line, with no shell between.
        string started = Path.Combine(data, "started");
        var psi = new ProcessStartInfo(argv[0]) { UseShellExecute = false };
        psi.Environment["PELKO_STARTED"] = started;
        using (var p = Process.Start(psi)!) Assert.True(p.WaitForExit(10_000));
        Assert.Equal(Path.Combine(folder, "pelko"), File.ReadAllText(started));
    }

    [Fact]
    public void An_entry_that_cannot_be_written_fails_loudly()
    {
        // A plain file holding the name keeps the script from creating its folder there, so the
        // failure does not depend on permissions.
        string folder = GameFolder("My Games & Co");
        string data = _folders.Make();
        // A file where the applications folder should be.
        File.WriteAllText(Path.Combine(data, "applications"), "");
        var (code, stdout, stderr) = Install(folder, data);
        Assert.NotEqual(0, code);
        Assert.DoesNotContain("is in your application menu", stdout);
        Assert.StartsWith("install-desktop-entry: ", stderr);
        Assert.Contains("applications", stderr);
    }

    [Fact]
    public void A_folder_with_a_line_break_in_its_name_is_refused()
    {
        string folder = GameFolder("two\nlines");
        string data = _folders.Make();
        var (code, stdout, stderr) = Install(folder, data);
        Assert.NotEqual(0, code);
        Assert.DoesNotContain("is in your application menu", stdout);
        Assert.Contains("line break", stderr);
        Assert.False(File.Exists(Path.Combine(data, "applications", "pelko.desktop")), "no broken entry is left");
    }

    /// <summary>A string value of a desktop entry as its reader takes it: \s \n \t \r \\.</summary>
    private static string StringValue(string raw)
    {
        // One pass from left to right, so an escaped backslash is used up as a pair: \\s gives \s,
        // not a backslash and a space. A lone backslash at the very end is kept.
        var sb = new StringBuilder();
        for (int i = 0; i < raw.Length; i++)
        {
            if (raw[i] != '\\' || i + 1 == raw.Length) { sb.Append(raw[i]); continue; }
            char c = raw[++i];
            sb.Append(c switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', '\\' => '\\', _ => throw new FormatException($"'\\{c}' is no escape of a string value") });
        }
        return sb.ToString();
    }

    /// <summary>The Exec key's arguments: split at spaces outside double quotes; inside them
    /// \" \` \$ \\ stand for the character; %% is a percent sign and any other field code is
    /// refused (the entry has none). Characters that must be quoted are refused bare.</summary>
    private static string[] ExecArguments(string value)
    {
        var args = new List<string>();
        var arg = new StringBuilder();
        // The flag any records that an argument has begun, even an empty one: a, two spaces and ""
        // give two arguments, the second empty, while the extra space adds none.
        bool quoted = false, any = false;
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            if (quoted)
            {
                if (c == '"') { quoted = false; continue; }
                if (c == '\\')
                {
                    char next = value[++i];
                    if (next is not ('"' or '`' or '$' or '\\')) throw new FormatException($"'\\{next}' inside quotes");
                    arg.Append(next);
                    continue;
                }
                if (c is '`' or '$') throw new FormatException($"'{c}' unescaped inside quotes");
            }
            else if (c == ' ')
            {
                if (any) args.Add(arg.ToString());
                arg.Clear();
                any = false;
                continue;
            }
            else if (c == '"') { quoted = true; any = true; continue; }
            else if ("\t\n'\\><~|&;$*?#()`".Contains(c, StringComparison.Ordinal)) throw new FormatException($"'{c}' outside quotes");
            // Reached both inside and outside quotes, so 100%% becomes 100% in either place.
            if (c == '%')
            {
                if (i + 1 < value.Length && value[i + 1] == '%') i++;
                else throw new FormatException("a field code in the entry");
            }
            arg.Append(c);
            any = true;
        }
        if (quoted) throw new FormatException("an unclosed quote");
        if (any) args.Add(arg.ToString());
        return [.. args];
    }
}
