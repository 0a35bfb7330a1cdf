namespace Pelko.Leaderboard.Storage;

internal static class StoreFactory
{
    /// <summary>"sqlite:PATH" or "postgres:CONNECTION-STRING".</summary>
    public static IScoreStore Create(string database, TimeSpan? sharedRefresh = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(database);
        int colon = database.IndexOf(':');
        string kind = colon < 0 ? "" : database[..colon].Trim().ToLowerInvariant();
        string rest = colon < 0 ? "" : database[(colon + 1)..].Trim();
        if (rest.Length == 0)
            throw new ArgumentException("The database is given as sqlite:PATH or postgres:CONNECTION-STRING.");
        return kind switch
        {
            "sqlite" => new SqliteScoreStore(rest),
            "postgres" or "postgresql" => new PostgresScoreStore(rest, sharedRefresh),
            _ => throw new ArgumentException($"Unknown database kind '{kind}'; use sqlite:PATH or postgres:CONNECTION-STRING."),
        };
    }
}
