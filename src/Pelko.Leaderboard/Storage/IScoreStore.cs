namespace Pelko.Leaderboard.Storage;

/// <summary>A player as the board sees them. <see cref="Id"/> is the store's own key, never
/// shown to other players as it is.</summary>
internal readonly record struct Standing(long Id, string Name, int Best, long Rank);

internal readonly record struct BoardRow(long Id, string Name, int Best);

/// <summary>A player on one day's board: the day's best, its rank that day, and whether the
/// score just sent was held for being faster than a run can score.</summary>
internal readonly record struct DailyStanding(long Id, string Name, int Best, long Rank, bool Held);

/// <summary><see cref="NameTaken"/>: another player has this very name (in any case);
/// <see cref="LooksTaken"/>: another player's name has the same skeleton.</summary>
internal enum RegisterResult { Created, UidTaken, NameTaken, LooksTaken }

/// <summary><see cref="Held"/>: the registration's best was above the ceiling; the player is
/// on the board with a best of 0 and the score waits for review.</summary>
internal readonly record struct RegisterOutcome(RegisterResult Result, Standing Standing, bool Held = false);

/// <summary>The outcome of a score submission: the standing afterwards, whether the
/// submission raised the stored best, and whether it was held for review instead (a rise faster
/// than a run can score).</summary>
internal readonly record struct SubmitOutcome(Standing Standing, bool Raised, bool Held = false);

/// <summary>How fast a best may rise: by <see cref="CornersPerSecond"/> for every second since
/// the last accepted best, plus <see cref="Grace"/>; and how high a registration's best may
/// start. <see cref="NowMs"/> is the time of the request (Unix milliseconds).</summary>
internal readonly record struct TrustRule(double CornersPerSecond, int Grace, int RegistrationCeiling, long NowMs)
{
    /// <summary>The highest best a player whose best is <paramref name="best"/>, accepted at
    /// <paramref name="bestAtMs"/>, may now reach.</summary>
    public long Allowed(int best, long bestAtMs) =>
        best + (long)Grace + (long)Math.Floor(CornersPerSecond * Math.Max(0, NowMs - bestAtMs) / 1000.0);
}

/// <summary>What an operator does with a held or suspicious player.</summary>
internal enum ModerationAction
{
    /// <summary>The held score becomes the player's best.</summary>
    Accept,
    /// <summary>The player leaves the board; the name is free again, the game registers anew.</summary>
    Remove,
    /// <summary>The player leaves the board for good; the name stays taken.</summary>
    Ban,
}

/// <summary>Player states in the database's <c>state</c> column.</summary>
internal static class PlayerState
{
    public const int Listed = 0;
    public const int Removed = 1;
    public const int Banned = 2;
}

/// <summary>A player for the operator's review list.</summary>
internal readonly record struct SuspectRow(long Id, string Name, int Best, long BestAtMs, int Held, long HeldAtMs, int Holds, int State);

/// <summary>A store whose standings can change without a request of its own (a moderation,
/// another instance's change), so that the cached top list must be read again.</summary>
internal interface IBoardChangeSource
{
    event Action? BoardChanged;
}

/// <summary>A player for <see cref="IScoreStore.BulkInsertAsync"/>; the list order is the
/// order in which they reached their scores.</summary>
internal readonly record struct SeedPlayer(byte[] UidHash, string Name, string NameKey, int Best);

/// <summary>Where the board lives. Players are found by the hash of their uid; the uid itself
/// is never stored. The database keeps the players (and what makes the order of equal bests);
/// ranks are not read from it: both stores answer them from player counts per score held in
/// memory (<see cref="BoardMemory"/>), loaded from the players at start and changed after each
/// committed change, the same few cache lines read at any board size.</summary>
internal interface IScoreStore : IAsyncDisposable
{
    /// <summary>Creates the schema when missing and returns the key for opaque row ids
    /// (made once and kept with the data).</summary>
    Task<byte[]> InitializeAsync(CancellationToken ct);

    Task<RegisterOutcome> RegisterAsync(byte[] uidHash, string name, string nameKey, int score, CancellationToken ct);

    /// <summary>Keeps the higher of the stored and the sent score; null for an unknown player.</summary>
    ValueTask<SubmitOutcome?> SubmitAsync(byte[] uidHash, int score, CancellationToken ct);

    /// <summary>Best first; equal bests by who reached the score first.</summary>
    Task<IReadOnlyList<BoardRow>> TopAsync(int count, CancellationToken ct);

    /// <summary>Registers with the trust rules: a best above the ceiling is held for review
    /// (null: taken as it is).</summary>
    Task<RegisterOutcome> RegisterAsync(byte[] uidHash, string name, string nameKey, int score, TrustRule? rule, CancellationToken ct) =>
        RegisterAsync(uidHash, name, nameKey, score, ct);

    /// <summary>Submits with the trust rules: a rise beyond what the time since the last
    /// accepted best allows is held for review (null: taken as it is).</summary>
    ValueTask<SubmitOutcome?> SubmitAsync(byte[] uidHash, int score, TrustRule? rule, CancellationToken ct) =>
        SubmitAsync(uidHash, score, ct);

    /// <summary>Keeps the higher of a player's stored and sent score on one day's board (the
    /// first score of the day is kept whatever it is). With the trust rules, a rise faster than
    /// a run can score since the later of the day's start and the last accepted daily best is
    /// held: not kept, not shown. Null for a player not on the board.</summary>
    Task<DailyStanding?> SubmitDailyAsync(byte[] uidHash, string day, int score, long dayStartMs, TrustRule? rule, CancellationToken ct) =>
        throw new NotSupportedException("This store keeps no daily board.");

    /// <summary>One day's best first; equal bests by who reached the score first.</summary>
    Task<IReadOnlyList<BoardRow>> DailyTopAsync(string day, int count, CancellationToken ct) =>
        throw new NotSupportedException("This store keeps no daily board.");

    /// <summary>Players in memory (those shown on the board).</summary>
    int PlayerCount => 0;

    /// <summary>How old the standings in memory may be behind the database (PostgreSQL: since
    /// the last refresh that succeeded; SQLite: since the last look for moderations).</summary>
    TimeSpan StandingsAge => TimeSpan.Zero;

    /// <summary>Null when the database answers now; else what is wrong, in a few words.</summary>
    Task<string?> CheckReadyAsync(CancellationToken ct);

    /// <summary>Seeds many players at once (benchmarks, tests, imports).</summary>
    Task BulkInsertAsync(IReadOnlyList<SeedPlayer> players, CancellationToken ct);
}
