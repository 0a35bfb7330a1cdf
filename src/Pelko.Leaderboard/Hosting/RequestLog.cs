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
        var text = new Utf8Lines(FlushBytes);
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
                        text.AppendDropped(e.Utc, dropped - reportedDropped);
                        reportedDropped = dropped;
                    }
                    text.Append(e);
                }
                // Gather a batch for a moment rather than write line by line under load.
                if (text.Length >= FlushBytes || !more || Stopwatch.GetTimestamp() >= flushBy) break;
                if (!reader.TryPeek(out _)) await Task.Delay(20).ConfigureAwait(false);
                if (reader.Completion.IsCompleted && !reader.TryPeek(out _)) break;
            }
            if (text.Length > 0)
            {
                var lines = text.Written;
                text.Clear();
                try
                {
                    await _output.WriteAsync(lines).ConfigureAwait(false);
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

    /// <summary>The lines as UTF-8, put straight into one buffer: the same bytes as the text
    /// lines below encoded, without a string per field.</summary>
    internal sealed class Utf8Lines(int flushBytes)
    {
        // A line is at most a few KB (the request line is limited); room for one past the mark.
        private byte[] _bytes = new byte[flushBytes + 64 * 1024];
        private int _length;

        public int Length => _length;

        public ReadOnlyMemory<byte> Written => _bytes.AsMemory(0, _length);

        public void Clear() => _length = 0;

        public void Append(in Entry e)
        {
            if (!IsPlain(e.Method) || !IsPlain(e.Path ?? ""))
            {
                // Escapes or letters beyond ASCII: the text way, then encoded.
                var line = new StringBuilder();
                RequestLog.Append(line, e);
                Put(Encoding.UTF8.GetBytes(line.ToString()));
                return;
            }
            var inv = CultureInfo.InvariantCulture;
            Put("{\"time\":\""u8);
            Format(e.Utc, "yyyy-MM-ddTHH:mm:ss.fffZ");
            Put("\",\"level\":\""u8);
            Put(e.Status >= 500 ? "Error"u8 : e.Status >= 400 ? "Warning"u8 : "Information"u8);
            Put("\",\"method\":\""u8);
            PutAscii(e.Method);
            Put("\",\"path\":\""u8);
            PutAscii(e.Path ?? "");
            Put("\",\"status\":"u8);
            Format(e.Status, null);
            Put(",\"ms\":"u8);
            Format(e.ElapsedTicks * 1000.0 / Stopwatch.Frequency, "0.00");
            Put(",\"remote\":\""u8);
            if (e.Remote != null) Format(e.Remote, null);
            Put("\"}\n"u8);

            void Format<T>(T value, string? format) where T : IUtf8SpanFormattable
            {
                Reserve(64);
                if (!value.TryFormat(_bytes.AsSpan(_length), out int n, format, inv)) throw new InvalidOperationException("A log field did not fit.");
                _length += n;
            }
        }

        public void AppendDropped(DateTime utc, long count)
        {
            var line = new StringBuilder();
            RequestLog.AppendDropped(line, utc, count);
            Put(Encoding.UTF8.GetBytes(line.ToString()));
        }

        /// <summary>Printable ASCII without a quote or a backslash: written as it is.</summary>
        private static bool IsPlain(string value)
        {
            foreach (char c in value)
                if (c < ' ' || c > '~' || c == '"' || c == '\\') return false;
            return true;
        }

        private void PutAscii(string value)
        {
            Reserve(value.Length);
            foreach (char c in value) _bytes[_length++] = (byte)c;
        }

        private void Put(ReadOnlySpan<byte> bytes)
        {
            Reserve(bytes.Length);
            bytes.CopyTo(_bytes.AsSpan(_length));
            _length += bytes.Length;
        }

        private void Reserve(int more)
        {
            if (_length + more > _bytes.Length) Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _length + more));
        }
    }

    internal static void Append(StringBuilder text, in Entry e)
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

    internal static void AppendDropped(StringBuilder text, DateTime utc, long count) =>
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

    internal readonly record struct Entry(DateTime Utc, string Method, string? Path, int Status, long ElapsedTicks, IPAddress? Remote);
}
