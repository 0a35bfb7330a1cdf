using Pelko.Protocol;

namespace Pelko.Platform;

/// <summary>HTTP form posts through the framework's client. Failures come back as flags,
/// never as exceptions on the frame thread.</summary>
public sealed class FormPostHttp : IHttpService
{
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(20) };
    private readonly IGameLog log;

    public FormPostHttp(IGameLog log) { this.log = log; }

    public async Task<HttpResult> PostForm(string url, string field, string value)
    {
        // Plain HTTP leaves this machine never: such an address is refused before anything is sent.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !AddressRules.MayConnect(uri))
            return new HttpResult { isNetworkError = true };
        try
        {
            using var content = new FormUrlEncodedContent(new[] { new KeyValuePair<string, string>(field, value) });
            using var reply = await Client.PostAsync(uri, content).ConfigureAwait(false);
            string text = await reply.Content.ReadAsStringAsync().ConfigureAwait(false);
            return new HttpResult { isHttpError = !reply.IsSuccessStatusCode, statusCode = (long)reply.StatusCode, text = text };
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
        {
            log.Info("leaderboard unreachable: " + e.GetType().Name);
            return new HttpResult { isNetworkError = true };
        }
    }
}
