/*
 * Plays the remote end for tests that need real HTTP over a socket. The constructor starts
 * listening and leaves an accept loop running in the background, which hands each connection to
 * its own task. That task reads one request, records its text, writes the reply and closes the
 * connection. Test thread and tasks share the request list, guarded by a lock on itself, and the
 * volatile status.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pelko.Tests.Support;

/// <summary>An HTTP server on a free loopback port that records each request and answers
/// every one with the same reply, made from <see cref="Status"/>.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<int, string> _reply;
    private readonly List<string> _requests = new();
    private readonly CancellationTokenSource _stop = new();

    public LoopbackServer(Func<int, string> reply)
    {
        _reply = reply;
        _listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public volatile int Status = 200;

    /// <summary>
    /// Port 0 lets the system choose, so the real number is known only once the constructor has
    /// started the listener.
    /// </summary>
    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/pelko.php";

    public List<string> Requests
    {
        // A copy, so a test can enumerate it while connections still add requests.
        get { lock (_requests) return new List<string>(_requests); }
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var got = new MemoryStream();
            var buffer = new byte[8192];
            int bodyStart = -1, length = 0;
            try
            {
                // Until the blank line is found bodyStart is -1 and reading goes on. With headers
                // ending at byte 120 and Content-Length 10, bodyStart is 124 and reading stops at
                // 134 bytes.
                while (bodyStart < 0 || got.Length < bodyStart + length)
                {
                    int n = await stream.ReadAsync(buffer, _stop.Token);
                    if (n == 0) break;
                    got.Write(buffer, 0, n);
                    // ASCII decoding gives one character per byte, so an index in this string is
                    // also a byte offset in the buffer.
                    string seen = Encoding.ASCII.GetString(got.GetBuffer(), 0, (int)got.Length);
                    int end = seen.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                    if (bodyStart < 0 && end >= 0)
                    {
                        bodyStart = end + 4;
                        foreach (var line in seen[..end].Split("\r\n"))
                        {
                            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                                length = int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
                        }
                    }
                }
                // Recorded before the answer, so whoever got the answer finds it here.
                lock (_requests) _requests.Add(Encoding.UTF8.GetString(got.GetBuffer(), 0, (int)got.Length));
                await stream.WriteAsync(Encoding.ASCII.GetBytes(_reply(Status)), _stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
            {
                // The other side hung up, or the server is stopping.
            }
        }
    }

    public void Dispose()
    {
        // Cancelling ends the pending accept, reads and writes; Dispose does not wait for their
        // tasks.
        _stop.Cancel();
        _listener.Stop();
    }
}
