/*
 * Builds the daily button, the badge of a daily run, the timing lens and the statistics screen. No
 * run or statistics data is read here: texts start empty or with a placeholder, and the plot bars
 * start with no height. Object names and the internal width and height constants are what filling
 * code has to go by, so a change to either must be matched there. All but the daily button, which
 * belongs to the home screen, start switched off.
 */
using System.Numerics;
using Pelko.Platform;

namespace Pelko.Scene;

/// <summary>The panels of the daily path, the timing lens and the statistics.</summary>
internal static class DailyPanels
{
    private static readonly Vector2 _top = new(0.5f, 1f);
    private static readonly Vector2 _bottom = new(0.5f, 0f);
    private static readonly Vector2 _middle = new(0.5f, 0.5f);
    private static readonly Vector2 _topRight = new(1f, 1f);
    /// <summary>
    /// Stands a plot bar on its foot, so that a change of height makes it grow upwards only.
    /// </summary>
    private static readonly Vector2 _bottomPivot = new(0.5f, 0f);

    /// <summary>Width of the lens's chart strip, in canvas units.</summary>
    internal const float ChartWidth = 480f;
    /// <summary>Width of the plot area on the statistics screen.</summary>
    internal const float PlotWidth = 560f;
    internal const float PlotHeight = 140f;

    /// <summary>The verdict's red, deep enough on the white card.</summary>
    private static readonly Color _verdictText = Color.Hex(0xA8321C);

    /// <summary>The DAILY choice on the home screen, with the day's best beneath it.</summary>
    public static void BuildHome(SceneObject home, Manager m)
    {
        // Below the middle of the screen, where the dialogs over the home screen leave it in view.
        var daily = Panels.PillButton(home, "Button Daily", "DAILY", "calendar", _bottom, new Vector2(0, 410), new Vector2(300, 90), Palette.Violet, m.onButtonDaily);
        // A child of the button, so it moves and hides with it; the negative offset hangs it just
        // below the button's lower edge.
        var sub = Panels.Text(daily, "Text Daily Best", "", _bottom, new Vector2(0, -24), new Vector2(400, 34), 24f, Color.White);
        sub.RequireComponent<Label>().Shadow = true;
        sub.RequireComponent<Label>().Plate = Palette.Plate;
    }

    /// <summary>The badge over a daily run: which day's path it is.</summary>
    public static void BuildRunBadge(SceneObject canvas)
    {
        var badge = Panels.Card(canvas, "Daily Badge", _top, new Vector2(0, -300), new Vector2(300, 64), Palette.Violet.WithAlpha(0.85f), 32f);
        // Lets taps through, so the badge does not swallow input meant for the run.
        badge.RequireComponent<Image>().RaycastTarget = false;
        Panels.Text(badge, "Text Day", "DAILY", _middle, Vector2.Zero, new Vector2(290, 56), 30f, Color.White);
        badge.SetActive(false);
    }

    /// <summary>The timing lens at the foot of the game-over panel: the verdict on the missed
    /// turn and the run's typical timing as a strip chart around the corner's window.</summary>
    public static void BuildLens(SceneObject over)
    {
        var lens = Panels.Card(over, "Lens", _middle, new Vector2(0, -516), new Vector2(560, 236), Color.White, 36f);
        lens.RequireComponent<Image>().RaycastTarget = false;
        // The miss, counted from the edge of the corner's window.
        var verdict = Panels.Text(lens, "Text Verdict", "", _top, new Vector2(0, -32), new Vector2(540, 46), 28f, _verdictText);
        verdict.RequireComponent<Label>().Bold = true;

        // The chart's middle stands for the middle of the corner's window, offset 0. Early turns
        // belong to the left and late ones to the right, matching the sign of TimingLens offsets.
        var chart = Panels.Node("Chart", lens).At(_middle, new Vector2(0, 16), new Vector2(ChartWidth, 40)).GameObject;
        Bar(chart, "Track", _middle, Vector2.Zero, new Vector2(ChartWidth, 6), Palette.Muted.WithAlpha(0.35f), null);
        // The widths of the window and the spread, like the place of the median, are only starting
        // values; the real ones differ with each run.
        Bar(chart, "Window", _middle, Vector2.Zero, new Vector2(80, 30), Palette.Go.WithAlpha(0.35f), null);
        Bar(chart, "Spread", _middle, Vector2.Zero, new Vector2(60, 16), Palette.Blue.WithAlpha(0.75f), null);
        Bar(chart, "Median", _middle, Vector2.Zero, new Vector2(6, 38), Palette.PanelText, null);
        // Hidden at first, because a run can end without a mistimed turn: TimingLens.Judge then
        // gives NoTurn, measured in units and not milliseconds, or None.
        Bar(chart, "Missed", _middle, Vector2.Zero, new Vector2(6, 38), Palette.Accent, null).SetActive(false);
        var early = Panels.Text(chart, "Text Early", "EARLY", new Vector2(0f, 0.5f), new Vector2(-4, -30), new Vector2(120, 26), 20f, Palette.PanelText);
        early.RequireComponent<Label>().Align = TextAlign.Left;
        // With the pivot on its left edge the text starts 4 units outside the strip's end, however
        // long the word is; LATE mirrors this on the right.
        early.RequireComponent<RectTransform>().Pivot = new Vector2(0f, 0.5f);
        var late = Panels.Text(chart, "Text Late", "LATE", new Vector2(1f, 0.5f), new Vector2(4, -30), new Vector2(120, 26), 20f, Palette.PanelText);
        late.RequireComponent<Label>().Align = TextAlign.Right;
        late.RequireComponent<RectTransform>().Pivot = new Vector2(1f, 0.5f);

        // The run's typical turn, counted from the corner's middle, and the window around it.
        Panels.Text(lens, "Text Typical", "", _bottom, new Vector2(0, 62), new Vector2(540, 32), 21f, Palette.PanelText);
        Panels.Text(lens, "Text Window", "", _bottom, new Vector2(0, 30), new Vector2(540, 28), 19f, Palette.Muted);
        lens.SetActive(false);
    }

    /// <summary>The statistics screen: four counts and two small plots.</summary>
    public static void BuildStatistics(SceneObject canvas, Manager m)
    {
        var stats = Panels.Node("Statistics", canvas).Stretch().GameObject;
        // Left as a raycast target, unlike the cards on it, so taps do not reach the screen
        // beneath.
        stats.AddComponent(new Image { Color = Palette.Shade });
        var box = Panels.Card(stats, "Box", _middle, Vector2.Zero, Vector2.Zero, Color.Hex(0xFDF7F0), 40f);
        box.RequireComponent<RectTransform>().Stretch(40, 150, 40, 150);
        Panels.Text(box, "Text Title", "YOUR STATS", _top, new Vector2(0, -70), new Vector2(520, 80), 54f, Palette.PanelText);
        var close = Panels.IconButton(box, "Button Close", "close", _topRight, new Vector2(-60, -65), 80f, Palette.Accent, m.onButtonStatsCancel, null);
        Panels.Scope(stats, close);

        // Two columns 280 apart hold tiles 250 wide, leaving 30 between them; rows 130 apart with
        // tiles 110 high leave 20.
        Tile(box, "Runs", "RUNS", new Vector2(-140, -190), Palette.Accent);
        Tile(box, "Corners", "CORNERS", new Vector2(140, -190), Palette.Blue);
        Tile(box, "Gems", "GEMS", new Vector2(-140, -320), Palette.Gem);
        Tile(box, "Streak", "BEST STREAK", new Vector2(140, -320), Palette.Gold);

        // Each tick pairs a bar's index with its text, so bar 5 reads "50" and bar 10 "100+". The
        // last tick needs at least 11 score bands to stand under a bar, and the one for falls at
        // least 8 pace bands.
        Plot(box, "Scores", "SCORES", -420f, PlayerStats.ScoreBands, Palette.Accent, new[] { (0, "0"), (5, "50"), (10, "100+") });
        Plot(box, "Falls", "FALLS BY PACE", -690f, PlayerStats.PaceBands, Palette.Blue, new[] { (0, "12"), (3, "15"), (6, "18"), (7, "19+") });
        stats.SetActive(false);
    }

    /// <summary>
    /// The value label has the same name in all tiles, so find the tile by its own name first.
    /// </summary>
    private static void Tile(SceneObject box, string name, string caption, Vector2 at, Color tint)
    {
        var tile = Panels.Card(box, "Tile " + name, _top, at, new Vector2(250, 110), Color.White, 28f);
        tile.RequireComponent<Image>().RaycastTarget = false;
        Panels.Text(tile, "Text Value", "0", _middle, new Vector2(0, 12), new Vector2(240, 64), 52f, tint);
        Panels.Text(tile, "Text Caption", caption, _bottom, new Vector2(0, 20), new Vector2(240, 30), 22f, Palette.Muted);
    }

    private static void Plot(SceneObject box, string name, string caption, float top, int bars, Color tint, (int bar, string text)[] ticks)
    {
        var head = Panels.Text(box, "Caption " + name, caption, _top, new Vector2(-PlotWidth * 0.5f, top), new Vector2(PlotWidth, 34), 26f, Palette.Muted);
        head.RequireComponent<Label>().Align = TextAlign.Left;
        head.RequireComponent<RectTransform>().Pivot = new Vector2(0f, 0.5f);
        // The caption's centre is at top and the plot begins 30 below it: for -420 the plot runs
        // from -450 to -590, with its centre at -520.
        var plot = Panels.Node("Plot " + name, box).At(_top, new Vector2(0, top - 30f - PlotHeight * 0.5f), new Vector2(PlotWidth, PlotHeight)).GameObject;
        plot.AddComponent(new Image { Color = Color.Hex(0xEFE6DC), Shape = ImageShape.Rounded, CornerRadius = 14f, RaycastTarget = false });
        // Each bar gets an equal slot and leaves 10 of it free. With 8 bars a slot is 70, a bar
        // 60, and the centres run from -245 to 245; from 56 bars on no width would be left.
        float slot = PlotWidth / bars;
        for (int i = 0; i < bars; i++)
        {
            float x = -PlotWidth * 0.5f + slot * (i + 0.5f);
            Bar(plot, "Bar " + i, _bottom, new Vector2(x, 6), new Vector2(slot - 10f, 0f), tint, _bottomPivot);
        }
        foreach (var (bar, text) in ticks)
        {
            // The same formula as for the bars, which keeps a tick centred under its bar.
            float x = -PlotWidth * 0.5f + slot * (bar + 0.5f);
            Panels.Text(plot, "Tick " + text, text, _bottom, new Vector2(x, -18), new Vector2(80, 28), 22f, Palette.Muted);
        }
    }

    private static SceneObject Bar(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, Vector2? pivot)
    {
        var rt = Panels.Node(name, parent).At(anchor, pos, size, pivot);
        // The radius is 0.3 of the shorter side, with the height counted as at least 6. The 80 by
        // 30 window gets 9, while a plot bar of no height still gets 1.8 and so keeps rounded
        // corners once it grows.
        rt.GameObject.AddComponent(new Image { Color = color, Shape = ImageShape.Rounded, CornerRadius = MathF.Min(size.X, MathF.Max(size.Y, 6f)) * 0.3f, RaycastTarget = false });
        return rt.GameObject;
    }
}
