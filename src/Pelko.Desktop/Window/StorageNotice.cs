using System.Numerics;
using Pelko.Platform;

namespace Pelko.Desktop.Window;

/// <summary>A strip along the bottom of the window that says, once, why the player's progress is
/// not being saved (a data folder that is a file, or cannot be written). It is a panel of the
/// canvas's top layer: the game plays on beneath it, and a click on the strip puts it away.</summary>
internal sealed class StorageNotice
{
    private static readonly Color Strip = new(120 / 255f, 24 / 255f, 36 / 255f, 235 / 255f);

    private readonly SceneObject panel;
    private readonly RectTransform strip, headline, detail, hint;
    private string? shown;
    private bool dismissed;
    private Vector2 laidOutFor;

    public StorageNotice(Engine engine)
    {
        var canvas = engine.Ui.canvasObject ?? throw new MissingContentException("No canvas in the scene for the storage notice.");
        var root = Node("Storage Notice", canvas).Stretch();
        root.gameObject.AddComponent(new TopLayer());
        panel = root.gameObject;
        strip = Node("Strip", panel);
        strip.gameObject.AddComponent(new Image { color = Strip, shape = ImageShape.Rounded });
        strip.gameObject.AddComponent(new Button { onClick = () => dismissed = true });
        headline = Text("Text Headline", true, Color.white);
        detail = Text("Text Detail", false, Color.white.WithAlpha(0.92f));
        hint = Text("Text Hint", false, Color.white.WithAlpha(0.7f));
        hint.RequireComponent<Label>().text = "Click to close. The game still plays.";
        panel.SetActive(false);
    }

    /// <summary>Shows the problem, if there is one and the player has not put it away; keeps the
    /// strip laid out for the window's size.</summary>
    public void Sync(string? problem, UiSystem ui)
    {
        bool show = problem != null && !dismissed;
        if (panel.activeSelf != show) panel.SetActive(show);
        if (!show) return;
        if (!ReferenceEquals(problem, shown))
        {
            shown = problem;
            int colon = problem!.IndexOf(": ", StringComparison.Ordinal);
            headline.RequireComponent<Label>().text = colon > 0 ? problem[..colon] : problem;
            detail.RequireComponent<Label>().text = colon > 0 ? char.ToUpperInvariant(problem[colon + 2]) + problem[(colon + 3)..] : "";
        }
        if (ui.CanvasSize != laidOutFor) LayOut(ui);
    }

    private void LayOut(UiSystem ui)
    {
        laidOutFor = ui.CanvasSize;
        float w = ui.CanvasSize.X, h = ui.CanvasSize.Y, m = MathF.Min(w, h);
        float height = m * 0.16f;
        var r = new Vector4(m * 0.03f, m * 0.03f, w - m * 0.06f, height);    // x, y (up), width, height
        strip.At(Vector2.Zero, new Vector2(r.X, r.Y), new Vector2(r.Z, r.W), Vector2.Zero);
        strip.RequireComponent<Image>().cornerRadius = height * 0.18f;
        float pad = height * 0.14f, top = r.Y + height;
        Line(headline, r, pad, top - height * 0.3f, height * 0.24f);
        Line(detail, r, pad, top - height * 0.58f, height * 0.15f);
        Line(hint, r, pad, top - height * 0.82f, height * 0.13f);
    }

    private static void Line(RectTransform rt, Vector4 r, float pad, float centreY, float size)
    {
        rt.At(Vector2.Zero, new Vector2(r.X + pad, centreY - size), new Vector2(r.Z - 2f * pad, size * 2f), Vector2.Zero);
        rt.RequireComponent<Label>().fontSize = size;
    }

    private RectTransform Text(string name, bool bold, Color color)
    {
        var rt = Node(name, panel);
        rt.gameObject.AddComponent(new Label { bold = bold, color = color, align = TextAlign.Left });
        return rt;
    }

    private static RectTransform Node(string name, SceneObject parent) =>
        new SceneObject(name, parent).AddComponent(new RectTransform());
}
