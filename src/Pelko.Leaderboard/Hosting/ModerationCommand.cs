/*
 * Runs one moderation command and turns its outcome into an exit code: 0 when done, 2 for bad
 * usage, a refusal or a start failure. RunAsync splits the arguments into command words and
 * options, resolves the database, and checks the words before it opens a ModerationDesk. The desk
 * then either lists rows for Print or applies the action that TryAction parsed. Results go to the
 * output writer, complaints to the error writer.
 */
using System.Globalization;
using Microsoft.Extensions.Configuration;
using Pelko.Leaderboard.Storage;

namespace Pelko.Leaderboard.Hosting;

/// <summary>The operator's command beside the running service:
/// <c>moderate list</c>, <c>moderate accept|remove|ban ID</c>, with the database given as the
/// service takes it (<c>--db</c>, <c>Leaderboard:Database</c>, appsettings.json).</summary>
internal static class ModerationCommand
{
    public static string Usage => "usage: " + CommandHelp.ProgramName + " moderate list | accept ID | remove ID | ban ID  [--db sqlite:PATH|postgres:CONNECTION-STRING]";

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        // The command words end at the first "--" argument, and the rest goes to the
        // configuration: "ban 12 --db X" gives the words ban and 12. Options put first leave no
        // words, which ends in the usage line.
        var words = args.TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        var config = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables()
            .AddCommandLine(args[words.Length..])
            .Build();
        // A "db" key from any source wins over Leaderboard:Database; for the same key, the command
        // line beats the environment, which beats the JSON file.
        string db = config["db"] ?? config["Leaderboard:Database"] ?? new LeaderboardOptions().DatabaseSpec;

        ModerationAction action = default;
        long id = 0;
        bool list = words is ["list"];
        // NumberStyles.None takes digits only, so "+5", " 5" or a number too big for a long gets
        // the usage line. For list, the short circuit leaves action and id at their unused
        // defaults.
        if (!list && (words.Length != 2 || !TryAction(words[0], out action) || !long.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out id)))
        {
            error.WriteLine("pelko-leaderboard: " + Usage);
            return 2;
        }
        try
        {
            await using var desk = ModerationDesk.Open(db);
            if (list)
            {
                Print(await desk.ListAsync(CancellationToken.None).ConfigureAwait(false), output);
                return 0;
            }
            // Null means the action was applied; otherwise the text is the reason for refusal.
            string? refused = await desk.ApplyAsync(id, action, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), CancellationToken.None).ConfigureAwait(false);
            if (refused != null)
            {
                error.WriteLine($"pelko-leaderboard: {words[0]} {id}: {refused}");
                return 2;
            }
            output.WriteLine($"{words[0]} {id}: done; every running service takes it in within its refresh.");
            return 0;
        }
        catch (Exception e) when (StartFailures.IsStartFailure(e))
        {
            error.WriteLine("pelko-leaderboard: moderate: " + StartFailures.Describe(e));
            return 2;
        }
    }

    private static bool TryAction(string word, out ModerationAction action)
    {
        // An unknown word becomes -1, which the sign test below rejects, so the accepted actions
        // must keep non-negative values.
        action = word switch { "accept" => ModerationAction.Accept, "remove" => ModerationAction.Remove, "ban" => ModerationAction.Ban, _ => (ModerationAction)(-1) };
        return (int)action >= 0;
    }

    private static void Print(IReadOnlyList<SuspectRow> rows, TextWriter output)
    {
        output.WriteLine($"{"id",-10} {"name",-16} {"best",8} {"held",8} {"held at (UTC)",-20} {"holds",5}  state");
        foreach (var r in rows)
        {
            // Removed and banned come before the held score: a banned player with Held at 500
            // shows "banned".
            string state = r.State switch { PlayerState.Removed => "removed", PlayerState.Banned => "banned", _ => r.Held > 0 ? "held" : "suspicious" };
            string heldAt = r.HeldAtMs > 0 ? DateTimeOffset.FromUnixTimeMilliseconds(r.HeldAtMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) : "-";
            // Widths must match the header's; they pad but never cut, so a longer name shifts its
            // row.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{r.Id,-10} {Clip(r.Name),-16} {r.Best,8} {(r.Held > 0 ? r.Held.ToString(CultureInfo.InvariantCulture) : "-"),8} {heldAt,-20} {r.Holds,5}  {state}"));
        }
        output.WriteLine($"{rows.Count} player(s){(rows.Count >= ModerationDesk.ListLimit ? " (the latest " + ModerationDesk.ListLimit + ")" : "")}.");
    }

    // Names come from players: nothing in them may move the operator's terminal.
    private static string Clip(string name) => new(name.Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
