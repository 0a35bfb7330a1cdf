namespace Pelko.Leaderboard.Storage;

/// <summary>Whether the store's last write went through. A database that still answers reads
/// but takes no writes (a full disk, a file or server turned read-only) serves every rank from
/// memory and fails every new best: such a store is not ready until a write goes through again.</summary>
internal sealed class WriteHealth
{
    private Exception? _failure;

    /// <summary>The fault of the last write, while no write has gone through since.</summary>
    public Exception? Failure => Volatile.Read(ref _failure);

    public void Succeeded()
    {
        if (Volatile.Read(ref _failure) != null) Volatile.Write(ref _failure, null);
    }

    public void Failed(Exception e)
    {
        if (e is not OperationCanceledException) Volatile.Write(ref _failure, e);
    }

    /// <summary>The outcome of a write to a database server, noted: its database faults count
    /// (a server that cannot be reached, a statement refused), a request given up does not.</summary>
    public async Task<T> Track<T>(Task<T> write)
    {
        try
        {
            var result = await write.ConfigureAwait(false);
            Succeeded();
            return result;
        }
        catch (Exception e) when (e is Npgsql.NpgsqlException or TimeoutException)
        {
            Failed(e);
            throw;
        }
    }

    /// <summary>The reason a store whose last write failed is not ready.</summary>
    public static string Describe(Exception e) => "the last write failed: " + e.GetType().Name + ": " + e.Message;
}
