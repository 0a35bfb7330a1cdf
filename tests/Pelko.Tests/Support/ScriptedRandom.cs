using Pelko.Platform;

namespace Pelko.Tests.Support;

/// <summary>A random source whose answers a test gives, draw by draw: each range (from min to
/// max, both included, as the game draws them) has its own queue of answers, or one standing
/// answer; a draw from any other range comes from a seeded generator, so the game around the
/// scripted draws goes on as usual. An answer the game never asked for is a fault the test sees
/// through <see cref="Unasked"/>: the game drew from another range, or not at all.</summary>
internal sealed class ScriptedRandom : IRandomSource
{
    /// <summary>The range a float draw of <see cref="GameRandom.Range"/> asks for: k from 0 to
    /// 2^24, giving a + (b − a)·k/2^24. 0 answers the lower bound, <see cref="FloatTop"/> the upper.</summary>
    public const int FloatTop = 1 << 24;

    private readonly Random _rest;
    private readonly Dictionary<(int min, int max), Queue<int>> _queued = new();
    private readonly Dictionary<(int min, int max), int> _standing = new();

    /// <summary>Every draw made, in order: its range and the answer given.</summary>
    public readonly List<(int Min, int Max, int Value)> Draws = new();

    public ScriptedRandom(int seed = 1) { _rest = new Random(seed); }

    /// <summary>Puts the script on a game's shared random.</summary>
    public static ScriptedRandom On(GameRandom random)
    {
        var script = new ScriptedRandom();
        random.Source = script;
        return script;
    }

    /// <summary>The next draws from min to max take these answers, in order.</summary>
    public ScriptedRandom Then(int min, int max, params int[] answers)
    {
        foreach (int a in answers) Check(min, max, a);
        if (!_queued.TryGetValue((min, max), out var queue)) _queued[(min, max)] = queue = new Queue<int>();
        foreach (int a in answers) queue.Enqueue(a);
        return this;
    }

    /// <summary>Every draw from min to max (once the queued answers are used) takes this answer.</summary>
    public ScriptedRandom Always(int min, int max, int answer)
    {
        Check(min, max, answer);
        _standing[(min, max)] = answer;
        return this;
    }

    /// <summary>Queued answers no draw has taken yet.</summary>
    public int Unasked => _queued.Values.Sum(q => q.Count);

    /// <summary>How many draws came from min to max.</summary>
    public int DrawsFrom(int min, int max) => Draws.Count(d => d.Min == min && d.Max == max);

    public int Next(int minInclusive, int maxExclusive)
    {
        var range = (minInclusive, maxExclusive - 1);
        int value = _queued.TryGetValue(range, out var queue) && queue.Count > 0 ? queue.Dequeue()
            : _standing.TryGetValue(range, out int standing) ? standing
            : _rest.Next(minInclusive, maxExclusive);
        Draws.Add((range.Item1, range.Item2, value));
        return value;
    }

    private static void Check(int min, int max, int answer)
    {
        if (answer < min || answer > max) throw new ArgumentOutOfRangeException(nameof(answer), $"{answer} is not a draw from {min} to {max}");
    }
}
