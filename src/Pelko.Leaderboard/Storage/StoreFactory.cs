namespace Pelko.Leaderboard.Storage;

internal static class StoreFactory
{
    /// <summary>"sqlite:PATH" or "postgres:CONNECTION-STRING". A relative SQLite path means a
    /// file beside the service's executable (where its appsettings.json is read from), never one
    /// in whatever folder it was started from.</summary>
    public static IScoreStore Create(string database, TimeSpan? sharedRefresh = null, string? baseDirectory = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(database);
        int colon = database.IndexOf(':');
        string kind = colon < 0 ? "" : database[..colon].Trim().ToLowerInvariant();
        string rest = colon < 0 ? "" : database[(colon + 1)..].Trim();
        if (rest.Length == 0)
            throw new ArgumentException("The database is given as sqlite:PATH or postgres:CONNECTION-STRING.");
        return kind switch
        {
            "sqlite" => new SqliteScoreStore(Path.GetFullPath(rest, baseDirectory ?? AppContext.BaseDirectory))
            {
                ModerationInterval = sharedRefresh is { } r && r > TimeSpan.Zero ? r : TimeSpan.FromMilliseconds(250),
            },
            "postgres" or "postgresql" => new PostgresScoreStore(rest, sharedRefresh),
            _ => throw new ArgumentException($"Unknown database kind '{kind}'; use sqlite:PATH or postgres:CONNECTION-STRING."),
        };
    }
}
