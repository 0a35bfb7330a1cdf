using System.Globalization;
using Pelko.Platform;
using Pelko.Scene;

namespace Pelko;

public partial class Manager
{
    // The score when the current stretch of the run began (a continued run goes on from it).
    private int _scoreAtStart;
    /// <summary>
    /// Subtracted at the fall, so a continued run adds only its new gems to the statistics:
    /// continued with 12 and ended with 15, it notes 3.
    /// </summary>
    private int _gemsAtStart;

    /// <summary>The DAILY choice: today's path, with the ghost of today's best.</summary>
    public void onButtonDaily()
    {
        // onGameStart leaves the idle state, so a second press does nothing.
        if (Global.GAME_STATE != Global.STATE_IDLE) return;
        Click();
        DailyPath.Begin();
        // Every player starts the day's path at the same width and pace.
        Global.scalePlatformOriginal = Tuning.WidestPlatform;
        Global.playerSpeedOriginal = Tuning.StartSpeed;
        var ghost = SceneObject.Find("Ghost");
        // The ghost wears the model the player has chosen now, looked up by its index in the
        // roster; with no ghost for the day it is left as it is.
        if (DailyPath.Ghost != null) Ghost.Dress(ghost, Global.ins.characters[Global.data.settings.character]);
        var badge = Global.canvas.FindChild("Daily Badge");
        badge.FindChild("Text Day").RequireComponent<Label>().Text = "DAILY · " + DayCaption(DailyPath.Day);
        badge.SetActive(true);
        onGameStart();
    }

    /// <summary>"24 DEC" for a day written yyyy-MM-dd.</summary>
    internal static string DayCaption(string day) =>
        DateTime.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            ? d.ToString("d MMM", CultureInfo.InvariantCulture).ToUpperInvariant()
            : day;

    /// <summary>Each start of a run (and of a continued one): the clocks of the ghost and the lens.</summary>
    private void OnRunStarted()
    {
        Ghost.ResetRun();
        // A fresh run counts from zero. A continued one keeps its totals, so the baselines take
        // their present values and the part already noted at the earlier fall is not counted
        // twice.
        if (Global.isResuming == 0)
        {
            TimingLens.ResetRun();
            _scoreAtStart = 0;
            _gemsAtStart = 0;
        }
        else
        {
            TimingLens.ResetStart();
            _scoreAtStart = Global.score;
            _gemsAtStart = Global.gems;
        }
    }

    /// <summary>At the fall: the last step of the trace, the lens, the statistics, the day's best.</summary>
    private void OnRunEnded(SceneObject panel)
    {
        // The clock moves on before Record, and both come before Keep is handed Ghost.Trace, so
        // the trace includes the moment of the fall.
        Ghost.RunTime += Time.DeltaTime;
        Ghost.Record();
        FillLens(panel.FindChild("Lens"));
        Global.canvas.FindChild("Daily Badge").SetActive(false);
        // Passes both the run's whole score and this stretch's share: continued at 30 and fallen
        // at 42, it gives 42 and 12.
        PlayerStats.NoteRunEnd(Global.score, Global.score - _scoreAtStart, Global.gems - _gemsAtStart, Global.playerSpeedOriginal);
        // An ordinary run stops at the first test and never reaches Keep; the exchange starts only
        // when Keep accepts the score.
        if (DailyPath.Active && DailyPath.Keep(Global.score, Ghost.Trace))
        {
            StartCoroutine(Network.onDaily());
        }
    }

    /// <summary>Back at the home screen after a run: ordinary runs again.</summary>
    private void OnBackHome()
    {
        DailyPath.End();
        Global.canvas.FindChild("Daily Badge").SetActive(false);
        // The day is read from the clock again, not from the path just played, so after midnight
        // UTC the button already names the new day.
        string today = DailyPath.DayOf(DailyPath.UtcNow());
        int best = DailyPath.BestOf(today);
        var sub = Global.canvas.FindChild("Home").FindChild("Button Daily").FindChild("Text Daily Best").RequireComponent<Label>();
        sub.Text = best > 0 ? DayCaption(today) + " · BEST " + best.ToString(CultureInfo.InvariantCulture) : DayCaption(today) + " · NEW PATH";
    }

    private static void FillLens(SceneObject lens)
    {
        var verdict = TimingLens.Judge();
        if (verdict.Kind == TimingLens.VerdictKind.None && TimingLens.Count == 0)
        {
            lens.SetActive(false);
            return;
        }
        lens.SetActive(true);
        lens.FindChild("Text Verdict").RequireComponent<Label>().Text = VerdictLine(verdict);
        var (median, lower, upper, half) = TimingLens.Typical();
        lens.FindChild("Text Typical").RequireComponent<Label>().Text = TypicalLine(TimingLens.Count, median);
        lens.FindChild("Text Window").RequireComponent<Label>().Text = WindowLine(TimingLens.Count, half, upper - lower);

        // The strip shows ±range ms around the window's middle.
        float missed = verdict.Kind switch
        {
            TimingLens.VerdictKind.Early or TimingLens.VerdictKind.Late => TimingLens.OffsetAt(TimingLens.Count - 1),
            _ => float.NaN,
        };
        float range = MathF.Max(MathF.Max(half * 2f, 200f), MathF.Max(MathF.Abs(lower), MathF.Abs(upper)) * 1.25f);
        if (!float.IsNaN(missed)) range = MathF.Max(range, MathF.Abs(missed) * 1.1f);
        float px = DailyPanels.ChartWidth * 0.5f / range;
        var chart = lens.FindChild("Chart");
        Place(chart.FindChild("Window"), 0f, half * 2f * px);
        Place(chart.FindChild("Spread"), (lower + upper) * 0.5f * px, MathF.Max(6f, (upper - lower) * px));
        Place(chart.FindChild("Median"), median * px, 6f);
        var missedBar = chart.FindChild("Missed");
        missedBar.SetActive(!float.IsNaN(missed));
        if (!float.IsNaN(missed)) Place(missedBar, missed * px, 6f);
        chart.FindChild("Spread").SetActive(TimingLens.Count > 0);
        chart.FindChild("Median").SetActive(TimingLens.Count > 0);
    }

    // The lens's two figures count from different places, so each line says which: a miss from
    // the edge of the corner's window, the typical turn from the corner's middle.

    /// <summary>"17 ms late, from the window's edge"; "" when nothing went wrong at a corner.</summary>
    internal static string VerdictLine(TimingLens.Verdict verdict) => verdict.Kind switch
    {
        TimingLens.VerdictKind.Early or TimingLens.VerdictKind.Late => verdict.Text() + ", from the window's edge",
        TimingLens.VerdictKind.NoTurn => Capitalise(verdict.Text()),
        _ => "",
    };

    /// <summary>"Typical turn 225 ms late, from the corner's middle".</summary>
    internal static string TypicalLine(int turns, float medianMs) =>
        turns == 0 ? "No turns this run" : "Typical turn " + Side(medianMs) + ", from the corner's middle";

    /// <summary>"Window ±208 ms around the middle · spread 40 ms".</summary>
    internal static string WindowLine(int turns, float halfWindowMs, float spreadMs)
    {
        if (turns == 0) return "";
        var c = CultureInfo.InvariantCulture;
        return "Window ±" + MathF.Round(halfWindowMs).ToString("0", c) + " ms around the middle · spread " + MathF.Round(spreadMs).ToString("0", c) + " ms";
    }

    private static string Side(float ms) =>
        MathF.Round(ms) == 0f ? "on time" : MathF.Abs(MathF.Round(ms)).ToString("0", CultureInfo.InvariantCulture) + " ms " + (ms < 0 ? "early" : "late");

    /// <summary>
    /// Callers give x as the bar's middle, measured from the chart's middle; the height is kept.
    /// </summary>
    private static void Place(SceneObject bar, float x, float width)
    {
        var rt = bar.RequireComponent<RectTransform>();
        rt.AnchoredPosition = new System.Numerics.Vector2(x, 0f);
        rt.SizeDelta = new System.Numerics.Vector2(width, rt.SizeDelta.Y);
    }

    private static string Capitalise(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    /// <summary>The statistics screen.</summary>
    public void onButtonStats()
    {
        Click();
        var stats = Global.canvas.FindChild("Statistics");
        var box = stats.FindChild("Box");
        var c = CultureInfo.InvariantCulture;
        // The format groups thousands and keeps a lone zero: 12345 gives "12,345" and 0 gives "0".
        box.FindChild("Tile Runs").FindChild("Text Value").RequireComponent<Label>().Text = PlayerStats.Runs.ToString("#,0", c);
        box.FindChild("Tile Corners").FindChild("Text Value").RequireComponent<Label>().Text = PlayerStats.Corners.ToString("#,0", c);
        box.FindChild("Tile Gems").FindChild("Text Value").RequireComponent<Label>().Text = PlayerStats.Gems.ToString("#,0", c);
        box.FindChild("Tile Streak").FindChild("Text Value").RequireComponent<Label>().Text = PlayerStats.BestStreak.ToString("#,0", c);
        FillPlot(box.FindChild("Plot Scores"), PlayerStats.Scores);
        FillPlot(box.FindChild("Plot Falls"), PlayerStats.FallsByPace);
        stats.SetActive(true);
    }

    public void onButtonStatsCancel()
    {
        Click();
        Global.canvas.FindChild("Statistics").SetActive(false);
    }

    /// <summary>
    /// Scales the bars against the largest count; the plot needs a child "Bar 0", "Bar 1" and so on
    /// for each entry.
    /// </summary>
    private static void FillPlot(SceneObject plot, long[] counts)
    {
        // Starting from 1 keeps the division below valid when all counts are zero.
        long most = 1;
        foreach (long n in counts) most = Math.Max(most, n);
        for (int i = 0; i < counts.Length; i++)
        {
            var rt = plot.FindChild("Bar " + i.ToString(CultureInfo.InvariantCulture)).RequireComponent<RectTransform>();
            // A count above zero gets at least 6, so a rare result stays visible beside a large
            // one, while zero gets no bar.
            float h = counts[i] == 0 ? 0f : MathF.Max(6f, (DailyPanels.PlotHeight - 16f) * counts[i] / most);
            rt.SizeDelta = new System.Numerics.Vector2(rt.SizeDelta.X, h);
        }
    }

    /// <summary>The day's board came in (or failed): shown when the ranking is on its TODAY tab.</summary>
    public void onDailyBoardLoaded()
    {
        if (!_dailyBoardShown || !Global.ranking.ActiveSelf) return;
        string day = DailyPath.BoardDay;
        if (Network.statusDailyLoading == Network.STATUS_SUCCESS)
            FillRanks(Network.dailyUsers, Network.dailyRank, DailyPath.BestOf(day));
        else if (Network.dailyRefused)
            ShowDailyRefused(day);
        else
            onServerUpdating();
    }

    /// <summary>The service would not take the day asked for (the daily run's, or today):
    /// the tab shows the best kept here, no board, and why.</summary>
    private void ShowDailyRefused(string day)
    {
        int best = DailyPath.BestOf(day);
        FillRanks(_noRows, 0, best);
        var note = Global.ranking.FindChild("Ranks").FindChild("Text Daily Note");
        note.RequireComponent<Label>().Text = DailyRefusedText(day, best);
        note.SetActive(true);
    }

    private static readonly List<Global.User> _noRows = new();

    /// <summary>What the TODAY tab says when the service refused the day.</summary>
    internal static string DailyRefusedText(string day, int best)
    {
        string caption = DayCaption(day);
        string kept = best > 0
            ? "Your best of " + caption + " (" + best.ToString(CultureInfo.InvariantCulture) + ") is kept\non this computer only: the\nleaderboard did not take that day."
            : "The leaderboard did not take\nthe day " + caption + ".";
        return kept + "\nIs this computer's date right?";
    }

    private bool _dailyBoardShown;

    /// <summary>The ranking's tabs: the all-time board, or today's daily board.</summary>
    public void onButtonBoardToday()
    {
        Click();
        // Without a uid the press only clicks: the tab stays as it was and nothing is requested.
        if (Global.data.uid.Length == 0) return;
        // Set before the exchange starts, since onDailyBoardLoaded ignores a board while this is
        // false.
        _dailyBoardShown = true;
        MarkTabs();
        StartCoroutine(Network.onDaily());
    }

    public void onButtonBoardAllTime()
    {
        Click();
        _dailyBoardShown = false;
        MarkTabs();
        // The all-time board is filled at once from what Global already holds, with no request.
        FillRanks(Global.users, Global.data.rank, Global.data.score);
    }

    private void MarkTabs()
    {
        var ranks = Global.ranking.FindChild("Ranks");
        ranks.FindChild("Text Daily Note").SetActive(false);
        ranks.FindChild("Button All Time").RequireComponent<Image>().Color = _dailyBoardShown ? Palette.Muted : Palette.Accent;
        ranks.FindChild("Button Today").RequireComponent<Image>().Color = _dailyBoardShown ? Palette.Violet : Palette.Muted;
    }
}
