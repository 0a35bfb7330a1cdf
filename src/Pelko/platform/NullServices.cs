namespace Pelko.Platform;

// The engine's stand-ins for the services a host did not give: each does nothing, or as little
// as keeps the game going. Tests bring their own recording ones.

/// <summary>A key-value store held in memory for the life of the process.</summary>
public sealed class MemoryStore : IKeyValueStore
{
    public readonly Dictionary<string, string> Values = new();
    public bool HasKey(string key) => Values.ContainsKey(key);
    public string? GetString(string key) => Values.TryGetValue(key, out var v) ? v : null;
    public void SetString(string key, string value) => Values[key] = value;
}

/// <summary>No network: every exchange fails as a lost connection would.</summary>
public sealed class OfflineHttp : IHttpService
{
    public Task<HttpResult> PostForm(string url, string field, string value) =>
        Task.FromResult(new HttpResult { IsNetworkError = true });
}

/// <summary>Opens nothing.</summary>
public sealed class NullUrlOpener : IUrlOpener
{
    public void Open(string url) { }
}

/// <summary>The stand-in advertising service: no placement is ever ready.</summary>
public sealed class NotReadyAds : IAdsService
{
    public void AddListener(IAdsListener listener) { }
    public void Initialize(string gameId, bool testMode) { }
    public void SetBannerPosition(BannerPosition position) { }
    public bool IsReady(string placementId) => false;
    public void Show(string placementId) { }
    public void ShowBanner(string placementId) { }
    public void HideBanner(bool destroy) { }
}

/// <summary>No share sheet: every share ends at once with an unknown result.</summary>
public sealed class NullShareSheet : IShareSheet
{
    public void Share(ShareRequest request) => request.Callback?.Invoke(ShareResult.Unknown, "");
}
