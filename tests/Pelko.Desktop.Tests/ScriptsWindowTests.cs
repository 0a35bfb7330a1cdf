using System.Net.Http;
using System.Text.Json;
using HarfBuzzSharp;
using Pelko.Leaderboard;
using CrossPlatformAESEncryption.Helper;
using Xunit;
using Buffer = HarfBuzzSharp.Buffer;

namespace Pelko.Desktop.Tests;

/// <summary>Names in many scripts, in the real window: each one laid out from a font that has
/// its glyphs, shaped exactly as the shaping engine shapes it (the painter's own record of what
/// it drew, PELKO_TEXT_DUMP, shaped again here from the same font file at the same size), and
/// the picture looked at.</summary>
[Collection("window")]
public sealed class ScriptsWindowTests
{
    private static readonly TimeSpan _startUp = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan _runOut = TimeSpan.FromSeconds(90);
    private readonly DisplayFixture _display;

    public ScriptsWindowTests(DisplayFixture display) { this._display = display; }

    private const string PassPhrase = "Vorlanze@2083-11";

    /// <summary>One name a script, best first (the first five on the ranking's first screen).</summary>
    private static readonly (string Name, string Script)[] _names =
    {
        ("مريم", "Arabic"), ("अर्जुन", "Devanagari"), ("山田太郎", "Han"), ("สมชาย", "Thai"), ("JOSÉ ÅSTRÖM", "Latin"),
        ("ΝΙΚΟΣ", "Greek"), ("ЖОРА", "Cyrillic"), ("ԱՐԱՄ", "Armenian"), ("דוד", "Hebrew"), ("さくら", "Kana"), ("김민준", "Hangul"), ("አበበ", "Ethiopic"),
    };

    private static string Shot() => Path.Combine(Path.GetTempPath(), "pelko-test-" + Guid.NewGuid().ToString("N") + ".png");

    /// <summary>The screenshot, a copy kept in the temporary folder's pelko-scripts/ to be looked at.</summary>
    private static Png Keep(string shot, string name)
    {
        string dir = Path.Combine(Path.GetTempPath(), "pelko-scripts");
        Directory.CreateDirectory(dir);
        if (File.Exists(shot)) File.Copy(shot, Path.Combine(dir, name + ".png"), overwrite: true);
        return Picture.Load(shot);
    }

    /// <summary>A board on loopback with one player a script; the game's URL for it.</summary>
    private static async Task<(RunningLeaderboard Server, string Dir)> BoardAsync()
    {
        CryptoHelper.SECRET_KEY = PassPhrase;
        string dir = Path.Combine(Path.GetTempPath(), "pelko-scripts-board-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var options = new LeaderboardOptions
        {
            DatabaseSpec = "sqlite:" + Path.Combine(dir, "board.db"),
            PassPhrase = PassPhrase,
            Quiet = true,
            RateLimit = { Enabled = false },
            Trust = { Enabled = false },
        };
        var server = await LeaderboardServer.StartAsync(options);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        for (int i = 0; i < _names.Length; i++)
        {
            string json = JsonSerializer.Serialize(new Dictionary<string, object>
                { ["tag"] = "REGISTER", ["uid"] = Guid.NewGuid().ToString("N"), ["name"] = _names[i].Name, ["score"] = 900 - 10 * i });
            using var reply = await http.PostAsync("pelko.php", new FormUrlEncodedContent([new("data", CryptoHelper.Encrypt(json))]));
            using var doc = JsonDocument.Parse(CryptoHelper.Decrypt(await reply.Content.ReadAsStringAsync()));
            Assert.True(doc.RootElement.GetProperty("status").GetInt32() == 0, $"the board refused {_names[i].Name} ({_names[i].Script})");
        }
        return (server, dir);
    }

    /// <summary>Starts the game on the board, opens the ranking and types a name into its field,
    /// as a player does; returns the lines the painter laid out, when the game has ended.</summary>
    private List<JsonElement> TypeAName(RunningLeaderboard server, string dir, string shot, string name)
    {
        string dump = Path.Combine(dir, "text.jsonl");
        using var game = new GameProcess(_display.Display, new GameProcess.Launch
        {
            Args = ["--frames", "720", "--summary", "--screenshot", shot, "--seed", "5"],
            Leaderboard = new Uri(server.BaseAddress, "pelko.php").AbsoluteUri,
            Environment = { ["PELKO_TEXT_DUMP"] = dump, ["PELKO_TEST_EVENTS"] = "1" },
        });
        game.WaitForLine("window ready", _startUp);
        string window = game.WindowId();
        game.Click(window, 170, 847);
        game.WaitForLine("shown: Ranking", _startUp);
        game.Click(window, 270, 427);
        game.Xdo("type", "--window", window, "--delay", "80", name);
        game.Click(window, 270, 622);
        game.WaitForSummary(_runOut);
        return File.ReadAllLines(dump).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    private static JsonElement LaidOut(List<JsonElement> lines, string name, string script)
    {
        var drawn = lines.FirstOrDefault(l => string.Concat(Runs(l).Select(r => r.GetProperty("text").GetString())).Normalize() == name.Normalize());
        Assert.True(drawn.ValueKind == JsonValueKind.Object, $"{script} name {name} was never laid out");
        return drawn;
    }

    /// <summary>No placeholder glyph, and every run exactly as the shaping engine shapes it from
    /// the same font at the same size.</summary>
    private static void AssertShapedAsReference(JsonElement drawn)
    {
        Assert.Equal(0, drawn.GetProperty("missing").GetInt32());
        foreach (var run in Runs(drawn))
        {
            var glyphs = Ints(run, "glyphs");
            Assert.DoesNotContain(0, glyphs);
            var (ids, advances, dx, dy) = Reference(run, drawn.GetProperty("pixels").GetInt32());
            Assert.Equal(ids, glyphs);
            Assert.Equal(advances, Ints(run, "advances"));
            Assert.Equal(dx, Ints(run, "dx"));
            Assert.Equal(dy, Ints(run, "dy"));
        }
    }

    [Fact]
    public async Task TheRankingDrawsNamesOfTwelveScriptsAsTheShapingEngineShapesThem()
    {
        var (server, dir) = await BoardAsync();
        await using var _ = server;
        string shot = Shot();
        var lines = TypeAName(server, dir, shot, "Pelko Player");

        foreach (var (name, script) in _names) AssertShapedAsReference(LaidOut(lines, name, script));

        // Shaping did its work where it must: Arabic letters take their joined forms (not the
        // font's lone letters) and are drawn right to left; the Devanagari conjunct's parts are
        // reordered and joined (fewer glyphs than characters).
        var arabic = Runs(LaidOut(lines, "مريم", "Arabic")).Single();
        Assert.True(arabic.GetProperty("rtl").GetBoolean());
        Assert.NotEqual(Nominal(arabic, "مريم"), Ints(arabic, "glyphs"));
        var devanagari = Runs(LaidOut(lines, "अर्जुन", "Devanagari")).Single();
        Assert.True(Ints(devanagari, "glyphs").Length < "अर्जुन".Length, "the conjunct was not formed");
        Assert.NotEqual(Nominal(devanagari, "अर्जुन"), Ints(devanagari, "glyphs"));

        var png = Keep(shot, "ranking");
        // The names, white on the dark rows, in the name column of the first four rows.
        int ink = Picture.Count(png, 170, 380, 400, 740, (r, g, b) => r > 200 && g > 200 && b > 200);
        Assert.True(ink > 1500, $"expected the names of the rows drawn, found {ink} white pixels");
    }

    [Fact]
    public async Task ANameTypedInTheFieldIsDrawnFromItsScriptsFontBesideTheRefusal()
    {
        var (server, dir) = await BoardAsync();
        await using var _ = server;
        string shot = Shot();
        // A name the board turns down (two scripts), typed through the real X server: the field
        // keeps it, with the refusal beneath.
        const string typed = "Жора አበበ";
        var lines = TypeAName(server, dir, shot, typed);

        var drawn = LaidOut(lines, typed, "Cyrillic and Ethiopic");
        AssertShapedAsReference(drawn);
        Assert.Contains(Runs(drawn), r => r.GetProperty("font").GetString()!.Contains("Ethiopic", StringComparison.Ordinal));
        var png = Keep(shot, "name-field");
        int field = Picture.Count(png, 90, 390, 450, 465, (r, g, b) => r < 120 && g < 120 && b < 140);
        Assert.True(field > 200, $"expected the typed name in the field, found {field} dark pixels");
    }

    /// <summary>Right-to-left names are shown right to left, their numbers left to right where
    /// the bidirectional algorithm puts them: the runs as shown, left to right, with their directions.</summary>
    [Theory]
    [InlineData("דוד 12", "12>|דוד <")]
    [InlineData("مريم ١٢", "١٢>|مريم <")]
    [InlineData("مريم 7 سارة", " سارة<|7>|مريم <")]
    [InlineData("Zoë 12", "Zoë 12>")]
    public void RightToLeftNamesAreLaidOutInTheOrderTheirDirectionsShow(string typed, string shown)
    {
        string dump = Path.Combine(Path.GetTempPath(), "pelko-bidi-" + Guid.NewGuid().ToString("N") + ".jsonl");
        using (var game = new GameProcess(_display.Display, new GameProcess.Launch
        {
            Args = ["--frames", "420", "--summary", "--seed", "5"],
            Environment = { ["PELKO_TEXT_DUMP"] = dump, ["PELKO_TEST_EVENTS"] = "1" },
        }))
        {
            game.WaitForLine("window ready", _startUp);
            string window = game.WindowId();
            game.Click(window, 170, 847);
            game.WaitForLine("shown: Ranking", _startUp);
            game.Click(window, 270, 427);
            game.Xdo("type", "--window", window, "--delay", "80", typed);
            game.WaitForSummary(_runOut);
        }
        var lines = File.ReadAllLines(dump).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        var runs = lines.Select(l => string.Join("|", Runs(l).Select(r => r.GetProperty("text").GetString() + (r.GetProperty("rtl").GetBoolean() ? "<" : ">")))).ToList();
        Assert.Contains(shown, runs);
        AssertShapedAsReference(lines[runs.IndexOf(shown)]);
    }

    [Fact]
    public void TheFieldTakesWhatANordicKeyboardComposesShiftedLettersAndDeadKeys()
    {
        string setxkbmap = Tools.Require("setxkbmap");
        string dump = Path.Combine(Path.GetTempPath(), "pelko-typing-" + Guid.NewGuid().ToString("N") + ".jsonl");
        Layout(setxkbmap, "se");
        try
        {
            using var game = new GameProcess(_display.Display, new GameProcess.Launch
            {
                Args = ["--frames", "480", "--summary", "--seed", "5"],
                Environment = { ["PELKO_TEXT_DUMP"] = dump, ["PELKO_TEST_EVENTS"] = "1" },
            });
            game.WaitForLine("window ready", _startUp);
            string window = game.WindowId();
            game.Click(window, 170, 847);
            game.WaitForLine("shown: Ranking", _startUp);
            game.Click(window, 270, 427);
            // Shift with the key the Swedish layout has å on; the dead acute, then e; then a plain a.
            game.Keys(window, "shift+aring", "dead_acute", "e", "a");
            game.WaitForSummary(_runOut);
        }
        finally { Layout(setxkbmap, "us"); }
        var texts = File.ReadAllLines(dump).Select(l => string.Concat(Runs(JsonDocument.Parse(l).RootElement).Select(r => r.GetProperty("text").GetString()))).ToList();
        Assert.Contains("Åéa", texts);
    }

    [Fact]
    public void ANameComposedByAnInputMethodReachesTheField()
    {
        // A session bus of our own and the input method on it, serving the display through the
        // X input method protocol; the window opens an input context on it.
        string dbus = Tools.Require("dbus-daemon"), ibusDaemon = Tools.Require("ibus-daemon"), ibus = Tools.Require("ibus");
        var busStart = new System.Diagnostics.ProcessStartInfo(dbus) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "--session", "--nofork", "--print-address" }) busStart.ArgumentList.Add(a);
        using var bus = System.Diagnostics.Process.Start(busStart)!;
        string address = bus.StandardOutput.ReadLine()!.Trim();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = _display.Display, ["DBUS_SESSION_BUS_ADDRESS"] = address };
        var daemonStart = new System.Diagnostics.ProcessStartInfo(ibusDaemon) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--xim", "--replace", "--panel=disable" }) daemonStart.ArgumentList.Add(a);
        foreach (var (k, v) in env) daemonStart.Environment[k] = v;
        using var daemon = System.Diagnostics.Process.Start(daemonStart)!;
        daemon.BeginOutputReadLine();
        daemon.BeginErrorReadLine();
        string dump = Path.Combine(Path.GetTempPath(), "pelko-ime-" + Guid.NewGuid().ToString("N") + ".jsonl");
        try
        {
            // Ready when it takes the Korean engine.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (Run(ibus, env, "engine", "hangul") != 0 || Output(ibus, env, "engine") != "hangul")
            {
                Assert.True(DateTime.UtcNow < deadline, "the input method did not start");
                Thread.Sleep(100);
            }
            using var game = new GameProcess(_display.Display, new GameProcess.Launch
            {
                Args = ["--frames", "480", "--summary", "--seed", "5"],
                Environment = { ["PELKO_TEXT_DUMP"] = dump, ["PELKO_TEST_EVENTS"] = "1", ["XMODIFIERS"] = "@im=ibus", ["LANG"] = "C.UTF-8", ["DBUS_SESSION_BUS_ADDRESS"] = address },
            });
            game.WaitForLine("window ready", _startUp);
            string window = game.WindowId();
            game.Click(window, 170, 847);
            game.WaitForLine("shown: Ranking", _startUp);
            game.Click(window, 270, 427);
            // Hangul mode, then the keys of 한글 on the two-set layout; the space commits the last syllable.
            game.Keys(100, "Hangul", "g", "k", "s", "r", "m", "f", "space");
            game.WaitForSummary(_runOut);
        }
        finally
        {
            Run(ibus, env, "exit");
            if (!daemon.WaitForExit(5000)) daemon.Kill(entireProcessTree: true);
            bus.Kill();
            bus.WaitForExit(5000);
        }
        var texts = File.ReadAllLines(dump).Select(l => string.Concat(Runs(JsonDocument.Parse(l).RootElement).Select(r => r.GetProperty("text").GetString()))).ToList();
        Assert.Contains("한글 ", texts);
    }

    private static int Run(string program, Dictionary<string, string?> env, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = System.Diagnostics.Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        return p.WaitForExit(10_000) ? p.ExitCode : -1;
    }

    private static string Output(string program, Dictionary<string, string?> env, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = System.Diagnostics.Process.Start(psi)!;
        string o = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit(10_000);
        return o;
    }

    private void Layout(string setxkbmap, string layout)
    {
        using var p = System.Diagnostics.Process.Start(setxkbmap, ["-display", _display.Display, layout])!;
        Assert.True(p.WaitForExit(10_000) && p.ExitCode == 0, "setxkbmap " + layout + " failed");
    }

    private static JsonElement.ArrayEnumerator Runs(JsonElement line) => line.GetProperty("runs").EnumerateArray();

    private static int[] Ints(JsonElement run, string key) => run.GetProperty(key).EnumerateArray().Select(e => e.GetInt32()).ToArray();

    /// <summary>The run shaped here from the same face at the same size: glyph ids, advances and offsets.</summary>
    private static (int[], int[], int[], int[]) Reference(JsonElement run, int pixels)
    {
        using var blob = Blob.FromFile(run.GetProperty("font").GetString()!);
        using var face = new Face(blob, run.GetProperty("index").GetInt32());
        using var font = new HarfBuzzSharp.Font(face);
        font.SetFunctionsOpenType();
        font.SetScale(pixels * 64, pixels * 64);
        using var buffer = new Buffer();
        string text = run.GetProperty("text").GetString()!;
        buffer.AddUtf16(text);
        buffer.Direction = run.GetProperty("rtl").GetBoolean() ? Direction.RightToLeft : Direction.LeftToRight;
        buffer.GuessSegmentProperties();
        if (text.Any(c => c is >= '\u4E00' and <= '\u9FFF')) buffer.Language = new Language(text.Any(c => c is >= '\u3040' and <= '\u30FF') ? "ja" : "zh");
        font.Shape(buffer);
        var info = buffer.GlyphInfos;
        var pos = buffer.GlyphPositions;
        return (info.Select(i => (int)i.Codepoint).ToArray(), pos.Select(p => p.XAdvance).ToArray(),
            pos.Select(p => p.XOffset).ToArray(), pos.Select(p => p.YOffset).ToArray());
    }

    /// <summary>The font's lone glyph for each character, in the order shown: what drawing by
    /// code point, without shaping, would have given.</summary>
    private static int[] Nominal(JsonElement run, string text)
    {
        using var blob = Blob.FromFile(run.GetProperty("font").GetString()!);
        using var face = new Face(blob, run.GetProperty("index").GetInt32());
        using var font = new HarfBuzzSharp.Font(face);
        var ids = text.Select(c => font.TryGetGlyph(c, out uint g) ? (int)g : 0).ToArray();
        if (run.GetProperty("rtl").GetBoolean()) Array.Reverse(ids);
        return ids;
    }
}
