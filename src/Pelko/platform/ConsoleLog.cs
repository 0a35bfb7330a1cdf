namespace Pelko.Platform;

/// <summary>The log on standard error (when <see cref="Echo"/> is on), keeping only the last
/// <see cref="TailLength"/> lines in memory, so a long session's log costs a fixed amount.
/// Services may write from their own threads.</summary>
public sealed class ConsoleLog : IGameLog
{
    public const int TailLength = 200;

    private readonly Queue<string> tail = new(TailLength);
    private readonly Lock gate = new();

    public bool Echo;

    /// <summary>A copy of the last lines written, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (gate) return tail.ToArray(); }
    }

    public void Info(string message) => Write("info: " + message);

    public void Warning(string message) => Write("warning: " + message);

    private void Write(string line)
    {
        lock (gate)
        {
            if (tail.Count == TailLength) tail.Dequeue();
            tail.Enqueue(line);
        }
        if (Echo) Console.Error.WriteLine(line);
    }
}
