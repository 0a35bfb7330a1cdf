using System.Globalization;
using Pelko.Platform;

namespace Pelko;

/// <summary>The player's comforts: levels, screen, motion, colours and text size, and the
/// window's place. They live in a file of their own beside the saved record (never inside it,
/// whose format is fixed), one plain value per key, written as safely as the record.
/// A value given on the command line wins for that start only and is not written back.</summary>
public sealed class PlayerSettings
{
    /// <summary>The file beside the record in the data folder.</summary>
    public const string FileName = "player-settings.json";

    public static readonly int[] FrameRates = { 30, 60, 0 };
    public static readonly float[] TextSizes = { 1f, 1.15f, 1.3f };
    /// <summary>The 3D pass's resolution in percent of the window's; 0 is "auto" (the host
    /// picks, lower on a software renderer or when frames run late).</summary>
    public static readonly int[] RenderScales = { 0, 50, 60, 70, 80, 90, 100 };

    /// <summary>The settings of the game that is running.</summary>
    public static PlayerSettings Current { get; internal set; } = new();

    public float MusicVolume { get; set; } = 0.8f;
    public float EffectsVolume { get; set; } = 1f;
    public bool FullScreen { get; set; }
    /// <summary>30, 60, or 0 for the display's own rate.</summary>
    public int FrameRate { get; set; } = 60;
    public bool PauseOnFocusLoss { get; set; } = true;
    public bool ReducedMotion { get; set; }
    public bool ColourSafe { get; set; }
    public float TextSize { get; set; } = 1f;
    /// <summary>One of <see cref="RenderScales"/>; the interface is always drawn at full size.</summary>
    public int RenderScale { get; set; }

    // The window as it was left (-1: never saved).
    public int WindowX { get; set; } = -1;
    public int WindowY { get; set; } = -1;
    public int WindowWidth { get; set; } = -1;
    public int WindowHeight { get; set; } = -1;

    /// <summary>The start's own frame rate, from the command line (null: the saved one).</summary>
    public int? FrameRateThisStart { get; set; }
    /// <summary>The start's own full-screen choice, from the command line (null: the saved one).</summary>
    public bool? FullScreenThisStart { get; set; }

    public int EffectiveFrameRate => FrameRateThisStart ?? FrameRate;
    public bool EffectiveFullScreen => FullScreenThisStart ?? FullScreen;

    /// <summary>Bumped on every change, so the host and the scene see one.</summary>
    public int Revision { get; private set; }

    private IKeyValueStore? _store;

    /// <summary>Reads the settings from a store; a missing or unreadable value keeps its default.</summary>
    public static PlayerSettings Load(IKeyValueStore? store)
    {
        var s = new PlayerSettings { _store = store };
        if (store == null) return s;
        s.MusicVolume = Level(store, "musicVolume", s.MusicVolume);
        s.EffectsVolume = Level(store, "effectsVolume", s.EffectsVolume);
        s.FullScreen = Flag(store, "fullScreen", s.FullScreen);
        int rate = Whole(store, "frameRate", s.FrameRate);
        s.FrameRate = Array.IndexOf(FrameRates, rate) >= 0 ? rate : s.FrameRate;
        s.PauseOnFocusLoss = Flag(store, "pauseOnFocusLoss", s.PauseOnFocusLoss);
        s.ReducedMotion = Flag(store, "reducedMotion", s.ReducedMotion);
        s.ColourSafe = Flag(store, "colourSafe", s.ColourSafe);
        float text = Number(store, "textSize", s.TextSize);
        s.TextSize = NearestTextSize(text);
        // Written as "auto" or a percent; a file from before the setting keeps the default.
        string? scale = store.GetString("renderScale");
        int percent = scale == "auto" ? 0 : Whole(store, "renderScale", s.RenderScale);
        s.RenderScale = Array.IndexOf(RenderScales, percent) >= 0 ? percent : s.RenderScale;
        s.WindowX = Whole(store, "windowX", -1);
        s.WindowY = Whole(store, "windowY", -1);
        s.WindowWidth = Whole(store, "windowWidth", -1);
        s.WindowHeight = Whole(store, "windowHeight", -1);
        return s;
    }

    /// <summary>Writes every setting in one go (the file is rewritten once).</summary>
    public void Save() => Save(changed: true);

    /// <summary>Writes every setting; <paramref name="changed"/> false for the window's place
    /// alone, which the scene need not hear of.</summary>
    public void Save(bool changed)
    {
        if (changed) Revision++;
        if (_store == null) return;
        var inv = CultureInfo.InvariantCulture;
        var pairs = new List<KeyValuePair<string, string>>
        {
            new("musicVolume", MusicVolume.ToString("0.##", inv)),
            new("effectsVolume", EffectsVolume.ToString("0.##", inv)),
            new("fullScreen", FullScreen ? "true" : "false"),
            new("frameRate", FrameRate.ToString(inv)),
            new("pauseOnFocusLoss", PauseOnFocusLoss ? "true" : "false"),
            new("reducedMotion", ReducedMotion ? "true" : "false"),
            new("colourSafe", ColourSafe ? "true" : "false"),
            new("textSize", TextSize.ToString("0.##", inv)),
            new("renderScale", RenderScale == 0 ? "auto" : RenderScale.ToString(inv)),
            new("windowX", WindowX.ToString(inv)),
            new("windowY", WindowY.ToString(inv)),
            new("windowWidth", WindowWidth.ToString(inv)),
            new("windowHeight", WindowHeight.ToString(inv)),
        };
        if (_store is FilePrefsStore file) file.SetMany(pairs);
        else foreach (var p in pairs) _store.SetString(p.Key, p.Value);
    }

    private static float NearestTextSize(float v)
    {
        float best = TextSizes[0];
        foreach (var t in TextSizes) if (MathF.Abs(t - v) < MathF.Abs(best - v)) best = t;
        return best;
    }

    private static float Level(IKeyValueStore store, string key, float fallback)
    {
        float v = Number(store, key, fallback);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : fallback;
    }

    private static float Number(IKeyValueStore store, string key, float fallback) =>
        float.TryParse(store.GetString(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : fallback;

    private static int Whole(IKeyValueStore store, string key, int fallback) =>
        int.TryParse(store.GetString(key), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    private static bool Flag(IKeyValueStore store, string key, bool fallback) => store.GetString(key) switch
    {
        "true" => true,
        "false" => false,
        _ => fallback,
    };
}
