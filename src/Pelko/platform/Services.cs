namespace Pelko.Platform;

/// <summary>The persistent key-value store of strings.</summary>
public interface IKeyValueStore
{
    bool HasKey(string key);
    string? GetString(string key);
    void SetString(string key, string value);
}

/// <summary>The game's log. Secrets never go here.</summary>
public interface IGameLog
{
    void Info(string message);
    void Warning(string message);
}

/// <summary>The outcome of an HTTP exchange: a transport failure (no connection), an HTTP
/// error status, or the reply text.</summary>
public sealed class HttpResult
{
    public bool IsNetworkError;
    public bool IsHttpError;
    public long StatusCode;
    public string Text = "";
    /// <summary>What went wrong on the way, for the caller's log (the kind of fault, never a
    /// secret); empty when there is nothing to tell.</summary>
    public string Error = "";
}

/// <summary>HTTP form POST of one field.</summary>
public interface IHttpService
{
    Task<HttpResult> PostForm(string url, string field, string value);
}

/// <summary>Hands an address to the system's URL opener; never blocks the game.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

public enum DevicePlatform { Android, IOS, Desktop }

public enum BannerPosition { TopCenter, BottomCenter }

public enum ShowResult { Failed, Skipped, Finished }

/// <summary>Callbacks of the advertising service, delivered on the frame thread.</summary>
public interface IAdsListener
{
    void OnAdReady(string placementId);
    void OnAdError(string message);
    void OnAdStarted(string placementId);
    void OnAdFinished(string placementId, ShowResult showResult);
}

/// <summary>The advertising service as the game uses it.</summary>
public interface IAdsService
{
    void AddListener(IAdsListener listener);
    void Initialize(string gameId, bool testMode);
    void SetBannerPosition(BannerPosition position);
    bool IsReady(string placementId);
    void Show(string placementId);
    void ShowBanner(string placementId);
    void HideBanner(bool destroy);
}

public enum ShareResult { Shared, NotShared, Unknown }

public sealed class ShareRequest
{
    public string FilePath = "";
    public string Subject = "";
    public string Text = "";
    public Action<ShareResult, string>? Callback;
}

/// <summary>The clipboard, where the system offers one.</summary>
public interface IClipboard
{
    bool SetText(string text);
    /// <summary>Puts a PNG file's picture on the clipboard; false where the system does not allow it.</summary>
    bool SetImage(string pngPath);
}

/// <summary>The share sheet: one file, a subject, a text, one result callback per share.</summary>
public interface IShareSheet
{
    void Share(ShareRequest request);
}

/// <summary>Reads the screen as drawn this frame.</summary>
public interface IScreenCapture
{
    int Width { get; }
    int Height { get; }
    /// <summary>RGB bytes, 3 per pixel, top row first.</summary>
    byte[] CaptureRgb();
}
