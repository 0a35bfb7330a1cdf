/*
 * Checks the request log from both ends: which lines reach the output stream, and the exact text
 * of a line. Entries go in through Add and are written in the background, so the tests dispose the
 * log before they read the stream. Append, which builds a line as text, serves as the reference
 * for Utf8Lines, which builds it as bytes. BlockedStream holds the writer still, so that a full
 * queue can be observed.
 */
using System.Net;
using System.Text;
using Pelko.Leaderboard.Hosting;
using Xunit;

namespace Pelko.Leaderboard.Tests;

public class RequestLogTests
{
    /// <summary>
    /// A fixed UTC time keeps the written lines the same on every run and in every time zone.
    /// </summary>
    private static readonly DateTime _at = new(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The status sets a line's level: 200 is Information, 404 Warning and 503 Error. A chosen
    /// level keeps its own lines and the graver ones, so Warning gives 404 and 503, and None gives
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(RequestLogLevel.Information, "200 404 503")]
    [InlineData(RequestLogLevel.Warning, "404 503")]
    [InlineData(RequestLogLevel.Error, "503")]
    [InlineData(RequestLogLevel.None, "")]
    public async Task The_chosen_level_picks_the_lines_and_stopping_writes_them_all(RequestLogLevel level, string expected)
    {
        var output = new MemoryStream();
        var log = new RequestLog(level, output);
        foreach (int status in new[] { 200, 404, 503 })
            log.Add(_at, "POST", "/pelko.php", status, 1000, IPAddress.Loopback);
        // Disposal waits until the queued lines are written, and reading earlier could miss some.
        // ToArray works on a MemoryStream even after it is closed.
        await log.DisposeAsync();

        var lines = Encoding.UTF8.GetString(output.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var statuses = lines.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("status").GetInt32().ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(expected, string.Join(' ', statuses));
    }

    /// <summary>
    /// The rows cover a missing path, a missing address, a zero and a tick count beyond the int
    /// range, characters that JSON must escape, text outside ASCII, a scoped IPv6 address and an
    /// IPv4-mapped one.
    /// </summary>
    public static TheoryData<string, string?, int, long, string?> Lines => new()
    {
        { "POST", "/pelko.php", 200, 12_345, "127.0.0.1" },
        { "GET", "/health", 404, 0, "::1" },
        { "GET", null, 503, 987_654_321, null },
        { "PUT", "/x\"\\\n\u0001y", 500, 1, "fe80::1%2" },
        { "GET", "/näme/名前/\U0001F3C3", 200, 3_000_000_000, "::ffff:10.1.2.3" },
    };

    [Theory, MemberData(nameof(Lines))]
    public void A_line_is_written_as_the_text_line_in_UTF_8(string method, string? path, int status, long ticks, string? remote)
    {
        // The added 1,234,567 ticks are 0.1234567 seconds, so all seven fraction digits of the
        // time are in play.
        var entry = new RequestLog.Entry(_at.AddTicks(1_234_567), method, path, status, ticks, remote == null ? null : IPAddress.Parse(remote));
        var text = new StringBuilder();
        RequestLog.Append(text, entry);
        var lines = new RequestLog.Utf8Lines(1024);
        lines.Append(entry);
        Assert.Equal(text.ToString(), Encoding.UTF8.GetString(lines.Written.Span));
    }

    [Fact]
    public async Task A_path_with_quotes_and_control_characters_stays_one_line_of_JSON()
    {
        var output = new MemoryStream();
        var log = new RequestLog(RequestLogLevel.Information, output);
        // The path holds a real line feed. Written unescaped, it would split the entry in two and
        // break a reader that takes one line at a time.
        log.Add(_at, "GET", "/x\"\\\n\u0001y", 404, 0, null);
        await log.DisposeAsync();

        string text = Encoding.UTF8.GetString(output.ToArray());
        Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var line = System.Text.Json.JsonDocument.Parse(text).RootElement;
        Assert.Equal("/x\"\\\n\u0001y", line.GetProperty("path").GetString());
        Assert.Equal("Warning", line.GetProperty("level").GetString());
        // A missing address is written as an empty string, so the property is there on every line.
        Assert.Equal("", line.GetProperty("remote").GetString());
    }

    [Fact]
    public async Task Lines_that_find_the_queue_full_are_dropped_and_counted_not_waited_for()
    {
        var output = new BlockedStream();
        var log = new RequestLog(RequestLogLevel.Information, output, queueLength: 4);
        // Far more than one batch of output and the queue can hold while the output is stuck.
        for (int i = 0; i < 100_000; i++) log.Add(_at, "GET", "/health", 200, 0, IPAddress.Loopback);
        // At least 90,000 of the 100,000 lines must be dropped, which leaves the queue and the
        // batch in hand no more than 10,000. Were Add to wait for room, the loop above would never
        // end.
        Assert.InRange(log.Dropped, 90_000, 100_000);
        // The release has to come before the disposal, which waits for the writer that is stuck in
        // this stream.
        output.Release();
        await log.DisposeAsync();
        Assert.Contains("\"droppedLines\":", Encoding.UTF8.GetString(output.Written.ToArray()));
    }

    /// <summary>Standard output that does not take anything until released.</summary>
    private sealed class BlockedStream : Stream
    {
        /// <summary>
        /// Continuations run asynchronously, so Release returns at once and does not run the log's
        /// writer on the test's thread.
        /// </summary>
        private readonly TaskCompletionSource _open = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly MemoryStream Written = new();
        public void Release() => _open.TrySetResult();
        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            // Once completed the task stays completed, so later writes pass without waiting.
            await _open.Task.ConfigureAwait(false);
            Written.Write(buffer.Span);
        }
        public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();
        public override void Flush() { }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => Written.Length;
        public override long Position { get => Written.Length; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
