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
    private readonly string _prefix;
    private readonly TextPainter _text;
    private readonly List<SeenText> _seen = new();

    private ContrastDump(string prefix, TextPainter text)
    {
        this._prefix = prefix;
        this._text = text;
    }

    public static ContrastDump? FromEnvironment(TextPainter text)
    {
        var prefix = Environment.GetEnvironmentVariable("PELKO_CONTRAST_DUMP");
        return string.IsNullOrWhiteSpace(prefix) ? null : new ContrastDump(prefix, text);
    }

    /// <summary>Before the last frame is drawn: note every text.</summary>
    public void Begin()
    {
        _seen.Clear();
        _text.Seen = _seen;
        _text.Layer = 0;
    }

    /// <summary>After the last frame is drawn: both pictures and the notes.</summary>
    public void Finish(ScreenCapture capture, Engine engine, SceneRenderer scene, Action redraw)
    {
        _text.Seen = null;
        int top = _text.Layer;
        capture.WritePng(_prefix + ".png");
        _text.SkipGlyphs = true;
        try { redraw(); }
        finally { _text.SkipGlyphs = false; }
        capture.WritePng(_prefix + ".bg.png");

        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{\"texts\":[");
        for (int i = 0; i < _seen.Count; i++)
        {
            var t = _seen[i];
            if (i > 0) sb.Append(',');
            sb.Append("{\"text\":\"").Append(Escape(t.Text)).Append("\",\"x\":").Append(t.Box.X.ToString("0.#", inv))
              .Append(",\"y\":").Append(t.Box.Y.ToString("0.#", inv)).Append(",\"w\":").Append(t.Box.Width.ToString("0.#", inv))
              .Append(",\"h\":").Append(t.Box.Height.ToString("0.#", inv))
              .Append(",\"r\":").Append(t.Color.R.ToString("0.###", inv)).Append(",\"g\":").Append(t.Color.G.ToString("0.###", inv))
              .Append(",\"b\":").Append(t.Color.B.ToString("0.###", inv)).Append(",\"a\":").Append(t.Color.A.ToString("0.###", inv))
              .Append(",\"under\":").Append(t.Layer < top ? "true" : "false").Append('}');
        }
        sb.Append("],\"marks\":[");
        bool firstMark = true;
        int w = engine.ScreenWidth, h = engine.ScreenHeight;
        engine.Walk(o =>
        {
            var mesh = o.GetComponent<MeshVisual>();
            if (mesh == null) return;
            string? kind = mesh.Shape == MeshShape.Gem ? "gem"
                : o.Name == "Slab" && o.Parent != null && o.Parent.Name.StartsWith("Platform", StringComparison.Ordinal) ? "path"
                : o.Name == "Palm" ? "hint" : null;
            if (kind == null) return;
            var centre = kind == "path" ? mesh.Center + new Vector3(0f, mesh.Size.Y * 0.5f, 0f) : mesh.Center;
            if (!scene.ToScreen(o.Transform.TransformPoint(centre), w, h, out var s)) return;
            if (s.X < 0 || s.Y < 0 || s.X >= w || s.Y >= h) return;
            if (!firstMark) sb.Append(',');
            firstMark = false;
            sb.Append("{\"kind\":\"").Append(kind).Append("\",\"x\":").Append(s.X.ToString("0", inv)).Append(",\"y\":").Append(s.Y.ToString("0", inv)).Append('}');
        });
        sb.Append("]}");
        File.WriteAllText(_prefix + ".json", sb.ToString());
    }

    private static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n");
}
