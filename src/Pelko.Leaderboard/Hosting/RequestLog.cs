using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Threading.Channels;

namespace Pelko.Leaderboard.Hosting;

/// <summary>Which requests get a log line: every one, those that failed (status 400 and
/// up, or slower than a second), those the service failed (500 and up), or none.</summary>
public enum RequestLogLevel { None, Error, Warning, Information }

/// <summary>One JSON line per request, written in batches by a background task so that a
/// request only hands over a few numbers. When the output cannot keep up, lines are dropped
/// rather than requests held, and the next line written says how many went.</summary>
internal sealed class RequestLog : IAsyncDisposable
{
    private const int FlushBytes = 64 * 1024;
    private static readonly TimeSpan _flushEvery = TimeSpan.FromMilliseconds(200);
    private static readonly long _slowTicks = Stopwatch.Frequency;

    private readonly RequestLogLevel _level;
    private readonly Stream _output;
    private readonly Channel<Entry> _queue;
    private readonly Task _writer;
    private long _dropped;

    public RequestLog(RequestLogLevel level, Stream output, int queueLength = 64 * 1024)
    {
        _level = level;
        _output = output;
        _queue = Channel.CreateBounded<Entry>(new BoundedChannelOptions(queueLength)
        {
            FullMode = BoundedChannelFullMode.DropWrite,
            SingleReader = true,
        }, _ => Interlocked.Increment(ref _dropped));
        _writer = Task.Run(WriteLoopAsync);
    }

    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Whether a request with this outcome gets a line at the chosen level.</summary>
    public bool Wants(int status, long elapsedTicks) => _level switch
    {
        RequestLogLevel.Information => true,
        RequestLogLevel.Warning => status >= 400 || elapsedTicks >= _slowTicks,
        RequestLogLevel.Error => status >= 500,
        _ => false,
    };

    public void Add(DateTime utc, string method, string? path, int status, long elapsedTicks, IPAddress? remote)
    {
        if (!Wants(status, elapsedTicks)) return;
        // A full queue drops the line (counted by the queue's callback) instead of waiting.
        _queue.Writer.TryWrite(new Entry(utc, method, path, status, elapsedTicks, remote));
    }

    private async Task WriteLoopAsync()
    {
        var text = new StringBuilder(FlushBytes + 1024);
        var bytes = new byte[Encoding.UTF8.GetMaxByteCount(FlushBytes + 1024)];
        var reader = _queue.Reader;
        long reportedDropped = 0;
        while (true)
        {
            bool more;
            try
            {
                more = await reader.WaitToReadAsync().ConfigureAwait(false);
            }
            catch (ChannelClosedException)
            {
                more = false;
            }
            long flushBy = Stopwatch.GetTimestamp() + (long)(_flushEvery.TotalSeconds * Stopwatch.Frequency);
            while (true)
            {
                while (text.Length < FlushBytes && reader.TryRead(out var e))
                {
                    long dropped = Interlocked.Read(ref _dropped);
                    if (dropped != reportedDropped)
                    {
                        AppendDropped(text, e.Utc, dropped - reportedDropped);
                        reportedDropped = dropped;
                    }
                    Append(text, e);
                }
                // Gather a batch for a moment rather than write line by line under load.
                if (text.Length >= FlushBytes || !more || Stopwatch.GetTimestamp() >= flushBy) break;
                if (!reader.TryPeek(out _)) await Task.Delay(20).ConfigureAwait(false);
                if (reader.Completion.IsCompleted && !reader.TryPeek(out _)) break;
            }
            if (text.Length > 0)
            {
                int n = 0;
                foreach (var chunk in text.GetChunks()) n += Encoding.UTF8.GetBytes(chunk.Span, bytes.AsSpan(n));
                text.Clear();
                try
                {
                    await _output.WriteAsync(bytes.AsMemory(0, n)).ConfigureAwait(false);
                    await _output.FlushAsync().ConfigureAwait(false);
                }
                catch (IOException)
                {
                    // Standard output closed: the service goes on without its log.
                }
                catch (ObjectDisposedException)
                {
                }
            }
            if (!more && !reader.TryPeek(out _)) return;
        }
    }

    private static void Append(StringBuilder text, in Entry e)
    {
        var inv = CultureInfo.InvariantCulture;
        text.Append("{\"time\":\"").Append(e.Utc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", inv))
            .Append("\",\"level\":\"").Append(e.Status >= 500 ? "Error" : e.Status >= 400 ? "Warning" : "Information")
            .Append("\",\"method\":");
        AppendString(text, e.Method);
        text.Append(",\"path\":");
        AppendString(text, e.Path ?? "");
        text.Append(",\"status\":").Append(e.Status.ToString(inv))
            .Append(",\"ms\":").Append((e.ElapsedTicks * 1000.0 / Stopwatch.Frequency).ToString("0.00", inv))
            .Append(",\"remote\":\"").Append(e.Remote?.ToString() ?? "").Append("\"}\n");
    }

    private static void AppendDropped(StringBuilder text, DateTime utc, long count) =>
        text.Append("{\"time\":\"").Append(utc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture))
            .Append("\",\"level\":\"Warning\",\"droppedLines\":").Append(count.ToString(CultureInfo.InvariantCulture)).Append("}\n");

    // A request path is the client's text: quotes, backslashes and control characters are escaped.
    private static void AppendString(StringBuilder text, string value)
    {
        text.Append('"');
        foreach (char c in value)
        {
            if (c == '"' || c == '\\') text.Append('\\').Append(c);
            else if (c < ' ') text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else text.Append(c);
        }
        text.Append('"');
    }

    /// <summary>Writes what is queued, then stops.</summary>
    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _writer.ConfigureAwait(false);
    }

    private readonly record struct Entry(DateTime Utc, string Method, string? Path, int Status, long ElapsedTicks, IPAddress? Remote);
}
