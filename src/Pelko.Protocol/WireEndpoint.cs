namespace Pelko.Protocol;

/// <summary>Where the game's exchanges go: one path on the leaderboard's host.</summary>
public static class WireEndpoint
{
    /// <summary>The path the service serves and the game posts to.</summary>
    public const string Path = "/pelko.php";

    /// <summary>The endpoint under a service's base address (for instance
    /// http://127.0.0.1:PORT/).</summary>
    public static Uri Under(Uri baseAddress) => new(baseAddress, Path);
}
