/*
 * Gives tests a database connection they can break at will, and a log they can read back.
 * FaultyLink listens on a loopback port, opens one connection to the real database for each client
 * and copies bytes both ways with two pumps. Through yields the connection string that leads the
 * service to it, and Set changes a mode that the accept loop and the pumps watch. CapturedLog is
 * separate: its loggers all write to one queue.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Pelko.Leaderboard.Tests;

/// <summary>A TCP relay on loopback between the service and its PostgreSQL, to make the
/// database go away (connections cut, new ones refused) or hang (bytes held, nothing answered)
/// and come back, as an outage would.</summary>
internal sealed class FaultyLink : IAsyncDisposable
{
    public enum Mode { Up, Down, Hung }

    /// <summary>
    /// Port 0 lets the system pick a free port, so Port is meaningful only once the constructor has
    /// called Start. The listener stays open in all modes, which keeps the port, and the strings
    /// from Through, valid across an outage.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly string _host;
    private readonly int _port;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Keyed by the client's side, with the database's side as the value.
    /// </summary>
    private readonly ConcurrentDictionary<TcpClient, TcpClient> _pairs = new();
    private volatile Mode _mode = Mode.Up;

    public FaultyLink(string connectionString)
    {
        var csb = new NpgsqlConnectionStringBuilder(connectionString);
        _host = csb.Host ?? "127.0.0.1";
        _port = csb.Port;
        _listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>The connection string of the given one, through this link.</summary>
    public string Through(string connectionString) =>
        new NpgsqlConnectionStringBuilder(connectionString) { Host = "127.0.0.1", Port = Port, Pooling = true }.ToString();

    public void Set(Mode mode)
    {
        // The mode changes before the cut, so a client that reconnects at once already meets Down.
        _mode = mode;
        if (mode == Mode.Down)
        {
            foreach (var (a, b) in _pairs)
            {
                a.Dispose();
                b.Dispose();
            }
            _pairs.Clear();
        }
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient inbound;
            try { inbound = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            if (_mode == Mode.Down)
            {
                // Lingering for zero seconds makes the close send a reset instead of an orderly
                // end.
                inbound.Client.LingerState = new LingerOption(true, 0);
                inbound.Dispose();
                continue;
            }
            var outbound = new TcpClient();
            try { await outbound.ConnectAsync(_host, _port); }
            catch (SocketException) { inbound.Dispose(); outbound.Dispose(); continue; }
            _pairs[inbound] = outbound;
            _ = Pump(inbound, outbound);
            _ = Pump(outbound, inbound);
        }
    }

    private async Task Pump(TcpClient from, TcpClient to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            var src = from.GetStream();
            var dst = to.GetStream();
            while (true)
            {
                int n = await src.ReadAsync(buffer, _stop.Token);
                // An end of stream skips the hold below, so a close by either side is passed on
                // even while the link is hung.
                if (n == 0) break;
                // Hung: the bytes are held until the link is up again (or cut).
                while (_mode == Mode.Hung) await Task.Delay(20, _stop.Token);
                if (_mode == Mode.Down) break;
                await dst.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
            }
        }
        catch (Exception)
        {
            // Cut.
        }
        from.Dispose();
        to.Dispose();
        // Only one of the two sockets is the key, and a pump does not know which, so it tries
        // both. The other pump does the same later, to no effect.
        _pairs.TryRemove(from, out _);
        _pairs.TryRemove(to, out _);
    }

    public ValueTask DisposeAsync()
    {
        // Cancelling ends the accept loop and wakes pumps that are waiting in a hold; Set then
        // cuts what is still connected. Nothing here waits for them to finish.
        _stop.Cancel();
        _listener.Stop();
        Set(Mode.Down);
        return ValueTask.CompletedTask;
    }
}

/// <summary>Keeps every line the service logs, for tests that read the log.</summary>
internal sealed class CapturedLog : ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyList<string> Lines => [.. _lines];

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>
    /// Leaves the queue alone, so the lines can still be read after the logging has been shut down.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Logger(CapturedLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // A line reads level|category|message. An exception shows only if the formatter writes
            // it into the message.
            if (IsEnabled(logLevel)) owner._lines.Enqueue($"{logLevel}|{category}|{formatter(state, exception)}");
        }
    }
}
