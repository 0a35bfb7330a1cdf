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

    /// <summary>The settings of the game that is running.</summary>
    public static PlayerSettings Current { get; internal set; } = new();

    public float musicVolume = 0.8f;
    public float effectsVolume = 1f;
    public bool fullScreen;
    /// <summary>30, 60, or 0 for the display's own rate.</summary>
    public int frameRate = 60;
    public bool pauseOnFocusLoss = true;
    public bool reducedMotion;
    public bool colourSafe;
    public float textSize = 1f;

    // The window as it was left (-1: never saved).
    public int windowX = -1, windowY = -1, windowWidth = -1, windowHeight = -1;

    /// <summary>The start's own frame rate, from the command line (null: the saved one).</summary>
    public int? frameRateThisStart;
    /// <summary>The start's own full-screen choice, from the command line (null: the saved one).</summary>
    public bool? fullScreenThisStart;

    public int EffectiveFrameRate => frameRateThisStart ?? frameRate;
    public bool EffectiveFullScreen => fullScreenThisStart ?? fullScreen;

    /// <summary>Bumped on every change, so the host and the scene see one.</summary>
    public int Revision { get; private set; }

    private IKeyValueStore? store;

    /// <summary>Reads the settings from a store; a missing or unreadable value keeps its default.</summary>
    public static PlayerSettings Load(IKeyValueStore? store)
    {
        var s = new PlayerSettings { store = store };
        if (store == null) return s;
        s.musicVolume = Level(store, "musicVolume", s.musicVolume);
        s.effectsVolume = Level(store, "effectsVolume", s.effectsVolume);
        s.fullScreen = Flag(store, "fullScreen", s.fullScreen);
        int rate = Whole(store, "frameRate", s.frameRate);
        s.frameRate = Array.IndexOf(FrameRates, rate) >= 0 ? rate : s.frameRate;
        s.pauseOnFocusLoss = Flag(store, "pauseOnFocusLoss", s.pauseOnFocusLoss);
        s.reducedMotion = Flag(store, "reducedMotion", s.reducedMotion);
        s.colourSafe = Flag(store, "colourSafe", s.colourSafe);
        float text = Number(store, "textSize", s.textSize);
        s.textSize = NearestTextSize(text);
        s.windowX = Whole(store, "windowX", -1);
        s.windowY = Whole(store, "windowY", -1);
        s.windowWidth = Whole(store, "windowWidth", -1);
        s.windowHeight = Whole(store, "windowHeight", -1);
        return s;
    }

    /// <summary>Writes every setting in one go (the file is rewritten once).</summary>
    public void Save() => Save(changed: true);

    /// <summary>Writes every setting; <paramref name="changed"/> false for the window's place
    /// alone, which the scene need not hear of.</summary>
    public void Save(bool changed)
    {
        if (changed) Revision++;
        if (store == null) return;
        var inv = CultureInfo.InvariantCulture;
        var pairs = new List<KeyValuePair<string, string>>
        {
            new("musicVolume", musicVolume.ToString("0.##", inv)),
            new("effectsVolume", effectsVolume.ToString("0.##", inv)),
            new("fullScreen", fullScreen ? "true" : "false"),
            new("frameRate", frameRate.ToString(inv)),
            new("pauseOnFocusLoss", pauseOnFocusLoss ? "true" : "false"),
            new("reducedMotion", reducedMotion ? "true" : "false"),
            new("colourSafe", colourSafe ? "true" : "false"),
            new("textSize", textSize.ToString("0.##", inv)),
            new("windowX", windowX.ToString(inv)),
            new("windowY", windowY.ToString(inv)),
            new("windowWidth", windowWidth.ToString(inv)),
            new("windowHeight", windowHeight.ToString(inv)),
        };
        if (store is FilePrefsStore file) file.SetMany(pairs);
        else foreach (var p in pairs) store.SetString(p.Key, p.Value);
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
