/*
 * Launches the service as a child process on a free loopback port and hands it out only once its
 * output reports that it is listening. Both output streams feed one queue from callbacks, which
 * also complete the startup signal. StartAsync races that signal against process exit and a 60
 * second limit; on either failure it ends the process and throws with the collected output.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Pelko.Leaderboard.Tests;

/// <summary>The service as an operator runs it: its own process from the command line, so
/// that a crash is a crash and a kill is a kill.</summary>
internal sealed class ServiceProcess : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// The stdout and stderr callbacks can append at the same time as a test reads Output, hence a
    /// concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> _output = new();

    private ServiceProcess(Process process, int port)
    {
        _process = process;
        Port = port;
        BaseAddress = new Uri($"http://127.0.0.1:{port}/");
    }

    public int Port { get; }

    public Uri BaseAddress { get; }

    public bool HasExited => _process.HasExited;

    public string Output => string.Join("\n", _output);

    public static async Task<ServiceProcess> StartAsync(string databaseSpec, params string[] settings)
    {
        int port = HostingTests.FreeLoopbackPort();
        var args = new List<string> { "--urls", $"http://127.0.0.1:{port}", "--db", databaseSpec, "--Leaderboard:RequestLogging=false" };
        args.AddRange(settings);
        var process = HostingTests.StartService([.. args]);
        var service = new ServiceProcess(process, port);
        var listening = new TaskCompletionSource();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            service._output.Enqueue(e.Data);
            // TrySetResult tolerates a second matching line, where SetResult would throw inside
            // the callback.
            if (e.Data.Contains("Now listening on", StringComparison.Ordinal)) listening.TrySetResult();
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) service._output.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var exited = process.WaitForExitAsync();
        if (await Task.WhenAny(listening.Task, exited, Task.Delay(TimeSpan.FromSeconds(60))) != listening.Task)
        {
            // Disposing first waits for the process to end and its redirected streams to drain, so
            // the message carries the last lines too. Output reads the queue, not the process, and
            // still works afterwards.
            service.Dispose();
            throw new Xunit.Sdk.XunitException("The service did not start:\n" + service.Output);
        }
        return service;
    }

    /// <summary>SIGKILL: no shutdown, no flush, as a crash or an out-of-memory kill would end it.</summary>
    public void Kill()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
