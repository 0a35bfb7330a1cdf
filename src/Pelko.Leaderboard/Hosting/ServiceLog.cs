using Microsoft.Extensions.Logging;

namespace Pelko.Leaderboard.Hosting;

/// <summary>The service's own log lines, written through source-generated loggers so a line
/// that is filtered out costs nothing.</summary>
internal static partial class ServiceLog
{
    [LoggerMessage(Level = LogLevel.Error, Message = "{Error}")]
    public static partial void Error(ILogger log, string error);

    [LoggerMessage(Level = LogLevel.Error, Message = "{Error} (repeated {Count} more times)")]
    public static partial void Repeated(ILogger log, string error, long count);

    [LoggerMessage(Level = LogLevel.Error, Message = "{Error} (repeated {Count} more times, then stopped)")]
    public static partial void RepeatsStopped(ILogger log, string error, long count);

    [LoggerMessage(Level = LogLevel.Information, Message = "SQLite database {Path}")]
    public static partial void SqliteDatabase(ILogger log, string path);
}
