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
        public string Title { get; set; } = "";
        public string Line { get; set; } = "";
        public string Icon { get; set; } = "";
        public Color Color { get; set; }
    }

    public static readonly Spot[] Spots =
    {
        new() { Title = "MEET THE FROG", Line = "Unlock a new runner in the roster", Icon = "characters", Color = Color.Hex(0x3CCB7F) },
        new() { Title = "BEAT YOUR BEST", Line = "Climb the leaderboard tonight", Icon = "trophy", Color = Color.Hex(0xFFC233) },
        new() { Title = "ROBOT ON THE RUN", Line = "99 gems bring it home", Icon = "gem", Color = Color.Hex(0x4A90E2) },
        new() { Title = "GHOST MODE", Line = "A spooky friend awaits", Icon = "characters", Color = Color.Hex(0xA894F0) },
    };

    public const float VideoSeconds = 5f;
    public const float BannerRotateSeconds = 8f;

    private readonly Mode _mode;
    private readonly float _readyDelay;
    private readonly List<IAdsListener> _listeners = new();
    // Sized for every placement from the start, so an advertisement coming ready or ending
    // during a run allocates nothing.
    private readonly Queue<(string placement, ShowResult result)> _finished = new(AdPlacement.All.Length);
    private readonly Dictionary<string, float> _readyAt = new(AdPlacement.All.Length);
    private readonly HashSet<string> _announced = new(AdPlacement.All.Length);
    private bool _initialized;
    private float _clock;
    private int _spotIndex;

    public HouseAds(Mode mode = Mode.Normal, float readyDelay = 1.5f)
    {
        this._mode = mode;
        this._readyDelay = Math.Max(0f, readyDelay);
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
    public Spot BannerSpot => Spots[_spotIndex % Spots.Length];

    /// <summary>The placement whose video is on screen, or null.</summary>
    public string? Playing { get; private set; }
    public float PlayingElapsed { get; private set; }
    public Spot PlayingSpot { get; private set; } = Spots[0];
    public int SecondsLeft => (int)MathF.Ceiling(MathF.Max(0f, VideoSeconds - PlayingElapsed));

    public bool BlocksGame => Playing != null;

    public void AddListener(IAdsListener listener) => _listeners.Add(listener);

    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId;
        TestMode = testMode;
        _initialized = true;
        foreach (var p in AdPlacement.All) _readyAt[p] = _clock + _readyDelay;
    }

    public void SetBannerPosition(BannerPosition position) => BannerPlace = position;

    public bool IsReady(string placementId)
    {
        if (!_initialized || _mode == Mode.Never || Playing != null) return false;
        return _readyAt.TryGetValue(placementId, out var at) && _clock >= at;
    }

    public void Show(string placementId)
    {
        if (Playing != null) return;
        if (_mode == Mode.Fail || !IsReady(placementId))
        {
            _finished.Enqueue((placementId, ShowResult.Failed));
            return;
        }
        Playing = placementId;
        PlayingElapsed = 0f;
        PlayingSpot = Spots[(_spotIndex + 1) % Spots.Length];
        foreach (var l in _listeners) l.OnAdStarted(placementId);
    }

    public void ShowBanner(string placementId)
    {
        if (_mode == Mode.Never || !_initialized) return;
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
        _clock += dt;
        // Once every placement is announced, there is nothing to look for until one plays.
        if (_initialized && _mode != Mode.Never && _announced.Count < _readyAt.Count)
        {
            foreach (var (placement, at) in _readyAt)
            {
                if (_clock < at || _announced.Contains(placement)) continue;
                _announced.Add(placement);
                foreach (var l in _listeners) l.OnAdReady(placement);
            }
        }
        if (BannerVisible && (int)(_clock / BannerRotateSeconds) != _spotIndex) _spotIndex = (int)(_clock / BannerRotateSeconds);
        if (Playing != null)
        {
            PlayingElapsed += dt;
            if (input.ReleasedThisFrame && CloseControl(screenWidth, screenHeight).Contains(input.ReleasePosition))
                End(ShowResult.Skipped);
            else if (PlayingElapsed >= VideoSeconds)
                End(ShowResult.Finished);
        }
        while (_finished.Count > 0)
        {
            var (placement, result) = _finished.Dequeue();
            foreach (var l in _listeners) l.OnAdFinished(placement, result);
        }
    }

    private void End(ShowResult result)
    {
        var placement = Playing!;
        Playing = null;
        // The next one loads a moment later.
        _readyAt[placement] = _clock + _readyDelay;
        _announced.Remove(placement);
        _finished.Enqueue((placement, result));
    }
}
