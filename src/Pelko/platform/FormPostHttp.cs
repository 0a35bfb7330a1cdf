using Pelko.Protocol;

namespace Pelko.Platform;

/// <summary>HTTP form posts through the framework's client. Failures come back as flags,
/// never as exceptions on the frame thread; the kind of a transport fault comes back in
/// <see cref="HttpResult.Error"/> for the caller to log.</summary>
public sealed class FormPostHttp : IHttpService
{
    /// <summary>The most of a reply that is read: far above any real reply (a full board is a few
    /// tens of kilobytes), far below what would hurt the game to hold.</summary>
    public const int MaxReplyBytes = 1024 * 1024;

    // Redirects are never followed: the address rule is judged on the address the game was
    // given, and a reply that points elsewhere must not carry the player's uid and name there.
    private static readonly HttpClient _client = new(new SocketsHttpHandler { AllowAutoRedirect = false })
    {
        Timeout = TimeSpan.FromSeconds(20),
        MaxResponseContentBufferSize = MaxReplyBytes,
    };

    public async Task<HttpResult> PostForm(string url, string field, string value)
    {
        // Plain HTTP leaves this machine never: such an address is refused before anything is sent.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !AddressRules.MayConnect(uri))
            return new HttpResult { IsNetworkError = true };
        try
        {
            using var content = new FormUrlEncodedContent(new[] { new KeyValuePair<string, string>(field, value) });
            using var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = content };
            using var reply = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            string? text = await ReadBoundedAsync(reply.Content).ConfigureAwait(false);
            if (text == null)
            {
                // Larger than any reply the game could use: failed like an HTTP error, and
                // nothing past the bound is ever held.
                return new HttpResult { IsHttpError = true, StatusCode = (long)reply.StatusCode, Text = "", Error = $"reply over {MaxReplyBytes} bytes; dropped" };
            }
            int status = (int)reply.StatusCode;
            if (status is >= 300 and < 400)
            {
                // A failed exchange like any other error status; the log says why.
                return new HttpResult { IsHttpError = true, StatusCode = status, Text = "", Error = $"redirect ({status}) not followed" };
            }
            return new HttpResult { IsHttpError = !reply.IsSuccessStatusCode, StatusCode = status, Text = text };
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
        {
            return new HttpResult { IsNetworkError = true, Error = e.GetType().Name };
        }
    }

    /// <summary>The body as UTF-8 text, or null once it passes <see cref="MaxReplyBytes"/>
    /// (announced or counted as it arrives).</summary>
    private static async Task<string?> ReadBoundedAsync(HttpContent content)
    {
        if (content.Headers.ContentLength is long announced && announced > MaxReplyBytes) return null;
        await using var body = await content.ReadAsStreamAsync().ConfigureAwait(false);
        var buffer = new byte[Math.Min(MaxReplyBytes + 1, (int)(content.Headers.ContentLength ?? 16 * 1024) + 1)];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (buffer.Length > MaxReplyBytes) return null;
                Array.Resize(ref buffer, Math.Min(MaxReplyBytes + 1, buffer.Length * 2));
            }
            int n = await body.ReadAsync(buffer.AsMemory(length)).ConfigureAwait(false);
            if (n == 0) break;
            length += n;
            if (length > MaxReplyBytes) return null;
        }
        return System.Text.Encoding.UTF8.GetString(buffer, 0, length);
    }
}
