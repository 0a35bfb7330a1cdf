using Pelko.Platform;

namespace Pelko;

/// <summary>Our own advertising service for the desktop: house advertisements for the game's
/// characters and modes. Placements become ready a moment after initialisation; the banner is
/// a strip at the top centre; a video is a full-window overlay with a countdown and a close
/// control (closing early reports skipped, waiting to the end reports finished) that holds
/// the game still beneath. Callbacks arrive on the frame thread, from <see cref="Advance"/>.</summary>
public sealed class HouseAds : IAdsService, IFrameOverlay
{
    public enum Mode { Normal, Fail, Never }

    /// <summary>What a house advertisement shows.</summary>
    public sealed class Spot
    {
        public string title = "";
        public string line = "";
        public string icon = "";
        public Color color;
    }

    public static readonly Spot[] Spots =
    {
        new() { title = "MEET THE FROG", line = "Unlock a new runner in the roster", icon = "characters", color = Color.Hex(0x3CCB7F) },
        new() { title = "BEAT YOUR BEST", line = "Climb the leaderboard tonight", icon = "trophy", color = Color.Hex(0xFFC233) },
        new() { title = "ROBOT ON THE RUN", line = "99 gems bring it home", icon = "gem", color = Color.Hex(0x4A90E2) },
        new() { title = "GHOST MODE", line = "A spooky friend awaits", icon = "characters", color = Color.Hex(0xA894F0) },
    };

    public const float VideoSeconds = 5f;
    public const float BannerRotateSeconds = 8f;

    private readonly Mode mode;
    private readonly float readyDelay;
    private readonly List<IAdsListener> listeners = new();
    private readonly Queue<(string placement, ShowResult result)> finished = new();
    private readonly Dictionary<string, float> readyAt = new();
    private readonly HashSet<string> announced = new();
    private bool initialized;
    private float clock;
    private int spotIndex;

    public HouseAds(Mode mode = Mode.Normal, float readyDelay = 1.5f)
    {
        this.mode = mode;
        this.readyDelay = Math.Max(0f, readyDelay);
    }

    public static Mode ParseMode(string text) => text.Trim().ToLowerInvariant() switch
    {
        "fail" => Mode.Fail,
        "never" => Mode.Never,
        _ => Mode.Normal,
    };

    public string GameId { get; private set; } = "";
    public bool TestMode { get; private set; }
    public BannerPosition BannerPlace { get; private set; } = BannerPosition.TopCenter;
    public bool BannerVisible { get; private set; }
    public Spot BannerSpot => Spots[spotIndex % Spots.Length];

    /// <summary>The placement whose video is on screen, or null.</summary>
    public string? Playing { get; private set; }
    public float PlayingElapsed { get; private set; }
    public Spot PlayingSpot { get; private set; } = Spots[0];
    public int SecondsLeft => (int)MathF.Ceiling(MathF.Max(0f, VideoSeconds - PlayingElapsed));

    public bool BlocksGame => Playing != null;

    public void AddListener(IAdsListener listener) => listeners.Add(listener);

    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId;
        TestMode = testMode;
        initialized = true;
        foreach (var p in AdPlacement.All) readyAt[p] = clock + readyDelay;
    }

    public void SetBannerPosition(BannerPosition position) => BannerPlace = position;

    public bool IsReady(string placementId)
    {
        if (!initialized || mode == Mode.Never || Playing != null) return false;
        return readyAt.TryGetValue(placementId, out var at) && clock >= at;
    }

    public void Show(string placementId)
    {
        if (Playing != null) return;
        if (mode == Mode.Fail || !IsReady(placementId))
        {
            finished.Enqueue((placementId, ShowResult.Failed));
            return;
        }
        Playing = placementId;
        PlayingElapsed = 0f;
        PlayingSpot = Spots[(spotIndex + 1) % Spots.Length];
        foreach (var l in listeners) l.OnAdStarted(placementId);
    }

    public void ShowBanner(string placementId)
    {
        if (mode == Mode.Never || !initialized) return;
        BannerVisible = true;
    }

    public void HideBanner(bool destroy) => BannerVisible = false;

    /// <summary>The video's close control, top right of the window.</summary>
    public static PixelRect CloseControl(int screenWidth, int screenHeight)
    {
        float s = MathF.Max(44f, MathF.Min(screenWidth, screenHeight) * 0.1f);
        return new PixelRect(screenWidth - s - 16f, screenHeight - s - 16f, s, s);
    }

    /// <summary>The banner strip, top centre.</summary>
    public static PixelRect BannerRect(int screenWidth, int screenHeight)
    {
        float w = MathF.Min(screenWidth * 0.9f, 600f), h = MathF.Max(48f, screenHeight * 0.065f);
        return new PixelRect((screenWidth - w) * 0.5f, screenHeight - h - 8f, w, h);
    }

    public void Advance(float dt, PointerInput input, int screenWidth, int screenHeight)
    {
        clock += dt;
        if (initialized && mode != Mode.Never)
        {
            foreach (var (placement, at) in readyAt)
            {
                if (clock < at || announced.Contains(placement)) continue;
                announced.Add(placement);
                foreach (var l in listeners) l.OnAdReady(placement);
            }
        }
        if (BannerVisible && (int)(clock / BannerRotateSeconds) != spotIndex) spotIndex = (int)(clock / BannerRotateSeconds);
        if (Playing != null)
        {
            PlayingElapsed += dt;
            if (input.releasedThisFrame && CloseControl(screenWidth, screenHeight).Contains(input.releasePosition))
                End(ShowResult.Skipped);
            else if (PlayingElapsed >= VideoSeconds)
                End(ShowResult.Finished);
        }
        while (finished.Count > 0)
        {
            var (placement, result) = finished.Dequeue();
            foreach (var l in listeners) l.OnAdFinished(placement, result);
        }
    }

    private void End(ShowResult result)
    {
        var placement = Playing!;
        Playing = null;
        // The next one loads a moment later.
        readyAt[placement] = clock + readyDelay;
        announced.Remove(placement);
        finished.Enqueue((placement, result));
    }
}
