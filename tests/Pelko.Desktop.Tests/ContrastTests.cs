using System.Globalization;
using System.Text;
using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

namespace Pelko.Desktop.Tests;

/// <summary>Readable words and a palette told apart by every eye, judged on the real window's
/// pictures: each screen in both palettes (and in full screen), every text drawn measured against
/// what the same frame shows behind it; and the run's gems, path and hint's hand compared under
/// simulated protanopia, deuteranopia and tritanopia.</summary>
[Collection("window")]
public sealed class ContrastTests
{
    private const double Needed = 4.5;
    private static readonly TimeSpan _wait = TimeSpan.FromSeconds(90);
    private readonly DisplayFixture _display;
    private readonly ITestOutputHelper _output;

    public ContrastTests(DisplayFixture display, ITestOutputHelper output)
    {
        this._display = display;
        this._output = output;
    }

    /// <summary>A screen: the keys that reach it (frame:key), the frame it is pictured at, and
    /// whether the player is past the tutorial.</summary>
    private static readonly (string name, string keys, int frames, bool seasoned, string[] args)[] _screens =
    {
        ("home", "40:Tab", 60, true, Array.Empty<string>()),
        ("home full screen", "", 60, true, new[] { "--full-screen" }),
        ("roster", "40:click=Button Characters,60:Tab", 100, true, Array.Empty<string>()),
        ("ranking", "40:click=Button Ranks", 120, true, Array.Empty<string>()),
        ("settings", "40:click=Button Settings,60:Tab", 90, true, Array.Empty<string>()),
        ("quit", "40:Escape", 80, true, Array.Empty<string>()),
        ("pause", "30:Space,120:Escape", 150, true, Array.Empty<string>()),
        ("countdown", "30:Space,120:Escape,130:Enter", 160, true, Array.Empty<string>()),
        ("game over", "30:Space,120:Escape,130:Up,131:Enter", 190, true, Array.Empty<string>()),
        ("run", "", 900, true, new[] { "--autoplay" }),
        ("tutorial", "30:Space", 420, false, Array.Empty<string>()),
    };

    private sealed record Shot(string Screen, bool Safe, Png Front, Png Back, JsonElement Notes);

    private Shot Take(string screen, string keys, int frames, bool seasoned, string[] args, bool safe)
    {
        string data = Path.Combine(Path.GetTempPath(), "pelko-contrast-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        string prefix = Path.Combine(data, "shot");
        if (seasoned)
            File.WriteAllText(Path.Combine(data, "prefs.json"), RecordSafetyTests.PrefsFile(RecordSafetyTests.Sealed(RecordSafetyTests.Record(12, 30))));
        if (safe) File.WriteAllText(Path.Combine(data, "player-settings.json"), "{\"colourSafe\": \"true\"}");
        var all = new List<string> { "--frames", frames.ToString(CultureInfo.InvariantCulture), "--seed", "5" };
        all.AddRange(args);
        try
        {
            using (var game = new GameProcess(_display.Display, new GameProcess.Launch
            {
                Args = all.ToArray(),
                DataDir = data,
                Environment = new Dictionary<string, string?> { ["PELKO_TEST_KEYS"] = keys, ["PELKO_CONTRAST_DUMP"] = prefix },
            }))
            {
                Assert.Equal(0, game.WaitForExit(_wait));
            }
            var notes = JsonDocument.Parse(File.ReadAllText(prefix + ".json")).RootElement.Clone();
            return new Shot(screen, safe, Png.Read(prefix + ".png"), Png.Read(prefix + ".bg.png"), notes);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public void EveryTextOnEveryScreenReadsAtFourAndAHalfToOneInBothPalettes()
    {
        var failures = new List<string>();
        var report = new StringBuilder();
        foreach (bool safe in new[] { false, true })
        {
            foreach (var (name, keys, frames, seasoned, args) in _screens)
            {
                var shot = Take(name, keys, frames, seasoned, args, safe);
                double worst = double.MaxValue;
                string worstText = "";
                int texts = 0;
                foreach (var t in shot.Notes.GetProperty("texts").EnumerateArray())
                {
                    // Words behind an open panel's shade are dimmed on purpose.
                    if (t.GetProperty("under").GetBoolean()) continue;
                    var (ratio, measured) = Contrast.OfText(t, shot.Front, shot.Back);
                    if (!measured) continue;
                    texts++;
                    string text = t.GetProperty("text").GetString()!.Replace("\n", " ");
                    if (ratio < worst) { worst = ratio; worstText = text; }
                    if (ratio < Needed) failures.Add($"{name} ({(safe ? "colour-safe" : "standard")}): \"{text}\" {ratio:0.00}:1");
                }
                Assert.True(texts > 0, $"{name}: no text was drawn");
                report.AppendLine(CultureInfo.InvariantCulture, $"{name,-18} {(safe ? "colour-safe" : "standard"),-12} {texts,3} texts, lowest {worst:0.00}:1 (\"{worstText}\") at {shot.Front.Width}x{shot.Front.Height}");
            }
        }
        _output.WriteLine(report.ToString());
        Assert.True(failures.Count == 0, "Texts below 4.5:1:\n" + string.Join("\n", failures) + "\n\n" + report);
    }

    /// <summary>A picture of a run with the given kind of mark on the screen: the window's frames
    /// follow the clock, so where the gems lie at a frame varies; a later frame is tried when none shows.</summary>
    private Shot TakeShowing(string kind, int frames, bool seasoned, string[] args, string keys, bool safe)
    {
        for (int attempt = 0; ; attempt++)
        {
            var shot = Take(kind, keys, frames + attempt * 150, seasoned, args, safe);
            bool shows = shot.Notes.GetProperty("marks").EnumerateArray().Any(m => m.GetProperty("kind").GetString() == kind);
            if (shows || attempt == 5) return shot;
        }
    }

    [Fact]
    public void TheColourSafePaletteKeepsGemsPathAndHintsApartUnderTheThreeDeficiencies()
    {
        var report = new StringBuilder();
        var failures = new List<string>();
        foreach (bool safe in new[] { false, true })
        {
            // Gems on the path in a run, and the hint's hand on the start section.
            var run = TakeShowing("gem", 900, true, new[] { "--autoplay" }, "", safe);
            var hint = TakeShowing("hint", 420, false, Array.Empty<string>(), "30:Space", safe);
            foreach (var (kind, vision) in Cvd.Visions)
            {
                var gem = Cvd.Compare(run.Front, run.Notes, "gem", vision);
                var hand = Cvd.Compare(hint.Front, hint.Notes, "hint", vision);
                string palette = safe ? "colour-safe" : "standard";
                report.AppendLine(CultureInfo.InvariantCulture,
                    $"{palette,-12} {kind,-13} gem/path ΔE {gem.deltaE,5:0.0} contrast {gem.ratio,4:0.00}:1   hand/path ΔE {hand.deltaE,5:0.0} contrast {hand.ratio,4:0.00}:1");
                if (safe && (gem.deltaE < 20 || gem.ratio < 3 || hand.deltaE < 20 || hand.ratio < 3))
                    failures.Add($"{kind}: gem ΔE {gem.deltaE:0.0} {gem.ratio:0.00}:1, hand ΔE {hand.deltaE:0.0} {hand.ratio:0.00}:1");
            }
        }
        _output.WriteLine(report.ToString());
        Assert.True(failures.Count == 0, "The colour-safe palette falls short:\n" + string.Join("\n", failures) + "\n\n" + report);
    }
}

/// <summary>WCAG's contrast of a text against the pixels behind it.</summary>
internal static class Contrast
{
    public static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    public static double Luminance(double r, double g, double b) => 0.2126 * Linear(r) + 0.7152 * Linear(g) + 0.0722 * Linear(b);

    public static double Ratio(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    /// <summary>The contrast of a text with the frame behind it. The words' pixels are those
    /// where the frame as shown differs from the same frame drawn without words; each is compared
    /// with the pixel behind it, and the text's figure is the 90th percentile of those (the
    /// strokes' cores, not their smoothed edges), so whatever lies over the words (a shade, a
    /// panel) counts as the player sees it. False when no word of it shows.</summary>
    public static (double ratio, bool measured) OfText(JsonElement t, Png front, Png back)
    {
        double x = t.GetProperty("x").GetDouble(), y = t.GetProperty("y").GetDouble();
        double w = t.GetProperty("w").GetDouble(), h = t.GetProperty("h").GetDouble();
        int x0 = Math.Max(0, (int)Math.Floor(x)), y0 = Math.Max(0, (int)Math.Floor(y));
        int x1 = Math.Min(back.Width, (int)Math.Ceiling(x + w)), y1 = Math.Min(back.Height, (int)Math.Ceiling(y + h));
        var ratios = new List<double>();
        for (int py = y0; py < y1; py++)
        {
            for (int px = x0; px < x1; px++)
            {
                var (fr, fg, fb) = front[px, py];
                var (br, bg, bb) = back[px, py];
                if (Math.Abs(fr - br) + Math.Abs(fg - bg) + Math.Abs(fb - bb) < 24) continue;
                ratios.Add(Ratio(Luminance(fr / 255.0, fg / 255.0, fb / 255.0), Luminance(br / 255.0, bg / 255.0, bb / 255.0)));
            }
        }
        if (ratios.Count < 12) return (0, false);
        ratios.Sort();
        return (ratios[(int)(ratios.Count * 0.9)], true);
    }
}

/// <summary>Colour vision deficiencies simulated on the pictures (Machado, Oliveira and
/// Fernandes' matrices at full severity, on linear RGB), and the CIE76 colour difference.</summary>
internal static class Cvd
{
    public static readonly (string kind, double[,]? matrix)[] Visions =
    {
        ("normal", null),
        ("protanopia", new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } }),
        ("deuteranopia", new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } }),
        ("tritanopia", new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } }),
    };

    /// <summary>A mark's colour from the 7×7 patch around it, as seen through a deficiency
    /// (linear RGB): the patch's pixel at <paramref name="rank"/> of its brightness (0 the
    /// darkest, 1 the brightest), so a small far gem is read from its body, not the path around it.</summary>
    private static (double r, double g, double b) Patch(Png png, int cx, int cy, double[,]? m, double rank)
    {
        var px = new List<(double y, double r, double g, double b)>();
        for (int y = cy - 3; y <= cy + 3; y++)
            for (int x = cx - 3; x <= cx + 3; x++)
            {
                if (x < 0 || y < 0 || x >= png.Width || y >= png.Height) continue;
                var (r, g, b) = png[x, y];
                double lr = Contrast.Linear(r / 255.0), lg = Contrast.Linear(g / 255.0), lb = Contrast.Linear(b / 255.0);
                px.Add((0.2126 * lr + 0.7152 * lg + 0.0722 * lb, lr, lg, lb));
            }
        px.Sort((p, q) => p.y.CompareTo(q.y));
        var c = px[(int)Math.Round(rank * (px.Count - 1))];
        if (m == null) return (c.r, c.g, c.b);
        return (Math.Clamp(m[0, 0] * c.r + m[0, 1] * c.g + m[0, 2] * c.b, 0, 1),
                Math.Clamp(m[1, 0] * c.r + m[1, 1] * c.g + m[1, 2] * c.b, 0, 1),
                Math.Clamp(m[2, 0] * c.r + m[2, 1] * c.g + m[2, 2] * c.b, 0, 1));
    }

    private static (double l, double a, double b) Lab((double r, double g, double b) c)
    {
        double x = (0.4124 * c.r + 0.3576 * c.g + 0.1805 * c.b) / 0.95047;
        double y = 0.2126 * c.r + 0.7152 * c.g + 0.0722 * c.b;
        double z = (0.0193 * c.r + 0.1192 * c.g + 0.9505 * c.b) / 1.08883;
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    /// <summary>How far a kind of mark stands from the path in one picture: the median mark
    /// against the path's brightest patch (its top face).</summary>
    public static (double deltaE, double ratio) Compare(Png png, JsonElement notes, string kind, double[,]? m)
    {
        var marks = notes.GetProperty("marks").EnumerateArray()
            .Select(e => (kind: e.GetProperty("kind").GetString()!, x: e.GetProperty("x").GetInt32(), y: e.GetProperty("y").GetInt32())).ToList();
        var path = marks.Where(k => k.kind == "path").Select(k => Patch(png, k.x, k.y, m, 0.5)).ToList();
        var them = marks.Where(k => k.kind == kind).Select(k => Patch(png, k.x, k.y, m, 0.2)).ToList();
        Assert.True(path.Count > 0, "no path on the screen");
        Assert.True(them.Count > 0, $"no {kind} on the screen");
        // The path's brightest patch stands for the path's top face.
        var top = path.OrderByDescending(p => 0.2126 * p.r + 0.7152 * p.g + 0.0722 * p.b).First();
        double ly = 0.2126 * top.r + 0.7152 * top.g + 0.0722 * top.b;
        var lp = Lab(top);
        // The median mark: a gem far down the path is a few pixels, its patch mostly path.
        var es = new List<double>();
        var rs = new List<double>();
        foreach (var c in them)
        {
            var lc = Lab(c);
            es.Add(Math.Sqrt(Math.Pow(lc.l - lp.l, 2) + Math.Pow(lc.a - lp.a, 2) + Math.Pow(lc.b - lp.b, 2)));
            rs.Add(Contrast.Ratio(0.2126 * c.r + 0.7152 * c.g + 0.0722 * c.b, ly));
        }
        es.Sort();
        rs.Sort();
        return (es[(es.Count - 1) / 2], rs[(rs.Count - 1) / 2]);
    }
}
