
namespace Pelko.Platform;

/// <summary>HTTP form posts through the framework's client. Failures come back as flags,
/// never as exceptions on the frame thread; the kind of a transport fault comes back in
/// <see cref="HttpResult.error"/> for the caller to log.</summary>
public sealed class FormPostHttp : IHttpService
{
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(20) };
    /// <summary>HTTPS anywhere; plain HTTP only to this machine's loopback address.</summary>
    public static bool IsAllowed(Uri uri) =>
        uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);

    public async Task<HttpResult> PostForm(string url, string field, string value)
    {
        // Plain HTTP leaves this machine never: such an address is refused before anything is sent.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !IsAllowed(uri))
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
            return new HttpResult { isNetworkError = true, error = e.GetType().Name };
        }
    }
}
