using System.Globalization;
using System.Numerics;
using System.Text;
using Pelko.Platform;

namespace Pelko.Desktop.Window;

/// <summary>For the window tests' contrast check (PELKO_CONTRAST_DUMP=PREFIX): at the last
/// frame, PREFIX.png is the frame as shown, PREFIX.bg.png the same frame with every text left
/// out (so what lies behind each word can be measured), and PREFIX.json the texts drawn (their
/// boxes in pixels and colours) with the screen places of the gems, the path and the hint's
/// hand.</summary>
internal sealed class ContrastDump
{
    private readonly string prefix;
    private readonly TextPainter text;
    private readonly List<SeenText> seen = new();

    private ContrastDump(string prefix, TextPainter text)
    {
        this.prefix = prefix;
        this.text = text;
    }

    public static ContrastDump? FromEnvironment(TextPainter text)
    {
        var prefix = Environment.GetEnvironmentVariable("PELKO_CONTRAST_DUMP");
        return string.IsNullOrWhiteSpace(prefix) ? null : new ContrastDump(prefix, text);
    }

    /// <summary>Before the last frame is drawn: note every text.</summary>
    public void Begin()
    {
        seen.Clear();
        text.Seen = seen;
        text.Layer = 0;
    }

    /// <summary>After the last frame is drawn: both pictures and the notes.</summary>
    public void Finish(ScreenCapture capture, Engine engine, SceneRenderer scene, Action redraw)
    {
        text.Seen = null;
        int top = text.Layer;
        capture.WritePng(prefix + ".png");
        text.SkipGlyphs = true;
        try { redraw(); }
        finally { text.SkipGlyphs = false; }
        capture.WritePng(prefix + ".bg.png");

        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{\"texts\":[");
        for (int i = 0; i < seen.Count; i++)
        {
            var t = seen[i];
            if (i > 0) sb.Append(',');
            sb.Append("{\"text\":\"").Append(Escape(t.Text)).Append("\",\"x\":").Append(t.Box.X.ToString("0.#", inv))
              .Append(",\"y\":").Append(t.Box.Y.ToString("0.#", inv)).Append(",\"w\":").Append(t.Box.Width.ToString("0.#", inv))
              .Append(",\"h\":").Append(t.Box.Height.ToString("0.#", inv))
              .Append(",\"r\":").Append(t.Color.r.ToString("0.###", inv)).Append(",\"g\":").Append(t.Color.g.ToString("0.###", inv))
              .Append(",\"b\":").Append(t.Color.b.ToString("0.###", inv)).Append(",\"a\":").Append(t.Color.a.ToString("0.###", inv))
              .Append(",\"under\":").Append(t.Layer < top ? "true" : "false").Append('}');
        }
        sb.Append("],\"marks\":[");
        bool firstMark = true;
        int w = engine.ScreenWidth, h = engine.ScreenHeight;
        engine.Walk(o =>
        {
            var mesh = o.GetComponent<MeshVisual>();
            if (mesh == null) return;
            string? kind = mesh.shape == MeshShape.Gem ? "gem"
                : o.name == "Slab" && o.parent != null && o.parent.name.StartsWith("Platform", StringComparison.Ordinal) ? "path"
                : o.name == "Palm" ? "hint" : null;
            if (kind == null) return;
            var centre = kind == "path" ? mesh.center + new Vector3(0f, mesh.size.Y * 0.5f, 0f) : mesh.center;
            if (!scene.ToScreen(o.transform.TransformPoint(centre), w, h, out var s)) return;
            if (s.X < 0 || s.Y < 0 || s.X >= w || s.Y >= h) return;
            if (!firstMark) sb.Append(',');
            firstMark = false;
            sb.Append("{\"kind\":\"").Append(kind).Append("\",\"x\":").Append(s.X.ToString("0", inv)).Append(",\"y\":").Append(s.Y.ToString("0", inv)).Append('}');
        });
        sb.Append("]}");
        File.WriteAllText(prefix + ".json", sb.ToString());
    }

    private static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n");
}
