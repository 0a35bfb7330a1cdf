using System.Numerics;
using Pelko.Platform;

namespace Pelko.Desktop.Window;

/// <summary>A strip along the bottom of the window that says, once, why the player's progress is
/// not being saved (a data folder that is a file, or cannot be written). It is a panel of the
/// canvas's top layer: the game plays on beneath it, and a click on the strip puts it away.</summary>
internal sealed class StorageNotice
{
    private static readonly Color _stripColour = new(120 / 255f, 24 / 255f, 36 / 255f, 235 / 255f);

    private readonly SceneObject _panel;
    private readonly RectTransform _strip, _headline, _detail, _hint;
    private string? _shown;
    private bool _dismissed;
    private Vector2 _laidOutFor;

    public StorageNotice(Engine engine)
    {
        var canvas = engine.Ui.CanvasObject ?? throw new MissingContentException("No canvas in the scene for the storage notice.");
        var root = Node("Storage Notice", canvas).Stretch();
        root.GameObject.AddComponent(new TopLayer());
        _panel = root.GameObject;
        _strip = Node("Strip", _panel);
        _strip.GameObject.AddComponent(new Image { Color = _stripColour, Shape = ImageShape.Rounded });
        _strip.GameObject.AddComponent(new Button { OnClick = () => _dismissed = true });
        _headline = Text("Text Headline", true, Color.White);
        _detail = Text("Text Detail", false, Color.White.WithAlpha(0.92f));
        _hint = Text("Text Hint", false, Color.White.WithAlpha(0.7f));
        _hint.RequireComponent<Label>().Text = "Click to close. The game still plays.";
        _panel.SetActive(false);
    }

    /// <summary>Shows the problem, if there is one and the player has not put it away; keeps the
    /// strip laid out for the window's size.</summary>
    public void Sync(string? problem, UiSystem ui)
    {
        bool show = problem != null && !_dismissed;
        if (_panel.ActiveSelf != show) _panel.SetActive(show);
        if (!show) return;
        if (!ReferenceEquals(problem, _shown))
        {
            _shown = problem;
            int colon = problem!.IndexOf(": ", StringComparison.Ordinal);
            _headline.RequireComponent<Label>().Text = colon > 0 ? problem[..colon] : problem;
            _detail.RequireComponent<Label>().Text = colon > 0 ? char.ToUpperInvariant(problem[colon + 2]) + problem[(colon + 3)..] : "";
        }
        if (ui.CanvasSize != _laidOutFor) LayOut(ui);
    }

    private void LayOut(UiSystem ui)
    {
        _laidOutFor = ui.CanvasSize;
        float w = ui.CanvasSize.X, h = ui.CanvasSize.Y, m = MathF.Min(w, h);
        float height = m * 0.16f;
        var r = new Vector4(m * 0.03f, m * 0.03f, w - m * 0.06f, height);    // x, y (up), width, height
        _strip.At(Vector2.Zero, new Vector2(r.X, r.Y), new Vector2(r.Z, r.W), Vector2.Zero);
        _strip.RequireComponent<Image>().CornerRadius = height * 0.18f;
        float pad = height * 0.14f, top = r.Y + height;
        Line(_headline, r, pad, top - height * 0.3f, height * 0.24f);
        Line(_detail, r, pad, top - height * 0.58f, height * 0.15f);
        Line(_hint, r, pad, top - height * 0.82f, height * 0.13f);
    }

    private static void Line(RectTransform rt, Vector4 r, float pad, float centreY, float size)
    {
        rt.At(Vector2.Zero, new Vector2(r.X + pad, centreY - size), new Vector2(r.Z - 2f * pad, size * 2f), Vector2.Zero);
        rt.RequireComponent<Label>().FontSize = size;
    }

    private RectTransform Text(string name, bool bold, Color color)
    {
        var rt = Node(name, _panel);
        rt.GameObject.AddComponent(new Label { Bold = bold, Color = color, Align = TextAlign.Left });
        return rt;
    }

    private static RectTransform Node(string name, SceneObject parent) =>
        new SceneObject(name, parent).AddComponent(new RectTransform());
}
