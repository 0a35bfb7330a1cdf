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
/// is never stored. The database keeps the players (and what makes the order of equal bests);
/// ranks are not read from it: both stores answer them from player counts per score held in
/// memory (<see cref="BoardMemory"/>), loaded from the players at start and changed after each
/// committed change, about twenty cells walked at any board size.</summary>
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
