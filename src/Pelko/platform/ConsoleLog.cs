namespace Pelko.Platform;

/// <summary>The log on standard error (when <see cref="Echo"/> is on), keeping only the last
/// <see cref="TailLength"/> lines in memory, so a long session's log costs a fixed amount.
/// Services may write from their own threads.</summary>
public sealed class ConsoleLog : IGameLog
{
    public const int TailLength = 200;

    private readonly Queue<string> _tail = new(TailLength);
    private readonly Lock _gate = new();

    public bool Echo;

    /// <summary>A copy of the last lines written, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _tail.ToArray(); }
    }

    public void Info(string message) => Write("info: " + message);

    public void Warning(string message) => Write("warning: " + message);

    private void Write(string line)
    {
        lock (_gate)
        {
            if (_tail.Count == TailLength) _tail.Dequeue();
            _tail.Enqueue(line);
        }
        if (Echo) Console.Error.WriteLine(line);
    }
}
