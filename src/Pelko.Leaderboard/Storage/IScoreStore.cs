namespace Pelko.Leaderboard.Storage;

/// <summary>A player as the board sees them. <see cref="Id"/> is the store's own key, never
/// shown to other players as it is.</summary>
internal readonly record struct Standing(long Id, string Name, int Best, long Rank);

internal readonly record struct BoardRow(long Id, string Name, int Best);

internal enum RegisterResult { Created, UidTaken, NameTaken }

internal readonly record struct RegisterOutcome(RegisterResult Result, Standing Standing);

/// <summary>The outcome of a score submission: the standing afterwards, and whether the
/// submission raised the stored best.</summary>
internal readonly record struct SubmitOutcome(Standing Standing, bool Raised);

/// <summary>A player for <see cref="IScoreStore.BulkInsertAsync"/>; the list order is the
/// order in which they reached their scores.</summary>
internal readonly record struct SeedPlayer(byte[] UidHash, string Name, string NameKey, int Best);

/// <summary>Where the board lives. Players are found by the hash of their uid; the uid itself
/// is never stored. Both stores answer ranks from player counts per score held in memory
/// (<see cref="BoardMemory"/>), about twenty cells walked at any board size; the SQLite file
/// also keeps those counts in tables, at three grains, updated in each change's transaction.</summary>
internal interface IScoreStore : IAsyncDisposable
{
    /// <summary>Creates the schema when missing and returns the key for opaque row ids
    /// (made once and kept with the data).</summary>
    Task<byte[]> InitializeAsync(CancellationToken ct);

    Task<RegisterOutcome> RegisterAsync(byte[] uidHash, string name, string nameKey, int score, CancellationToken ct);

    /// <summary>Keeps the higher of the stored and the sent score; null for an unknown player.</summary>
    Task<SubmitOutcome?> SubmitAsync(byte[] uidHash, int score, CancellationToken ct);

    /// <summary>Best first; equal bests by who reached the score first.</summary>
    Task<IReadOnlyList<BoardRow>> TopAsync(int count, CancellationToken ct);

    /// <summary>Null when the database answers now; else what is wrong, in a few words.</summary>
    Task<string?> CheckReadyAsync(CancellationToken ct);

    /// <summary>Seeds many players at once (benchmarks, tests, imports).</summary>
    Task BulkInsertAsync(IReadOnlyList<SeedPlayer> players, CancellationToken ct);
}

internal static class RankBuckets
{
    /// <summary>Scores per bucket (bucket_counts): at most 99 score rows are summed.</summary>
    public const int Bucket = 100;

    /// <summary>Scores per block (block_counts): at most 99 bucket rows and, over 0..1,000,000,
    /// at most 100 block rows are summed.</summary>
    public const int Block = 10_000;

    public static int BucketOf(int score) => score / Bucket;

    public static int BlockOf(int score) => score / Block;
}
