/*
 * Checks the project's name rules against ICU's spoof checker. Icu.Ask passes queries as JSON
 * lines to a Python script and returns its answers in the same order, so the tests match names to
 * answers by index. One test compares the skeleton computed for each name with ICU's; the other
 * registers the names on real boards and compares the statuses with ICU's verdicts. For that, Pack
 * first shares the names out among boards so that a refusal is due to the name or its own partner,
 * not to an unrelated entry. Running them needs the system Python with python3-icu installed.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pelko.Protocol;
using Xunit;
using Xunit.Abstractions;

namespace Pelko.Leaderboard.Tests;

/// <summary>ICU's spoof checker, asked through Debian's python3-icu
/// (tools/unicode-security/icu-verdicts.py): the outside reference for the name rules.</summary>
internal static class Icu
{
    /// <summary>
    /// A full path, because Debian's package installs ICU for the system interpreter; another
    /// Python found first on the PATH might not have it.
    /// </summary>
    public const string Python = "/usr/bin/python3";

    /// <summary>
    /// Climbs from the directory of the test binaries to the first one holding Pelko.slnx, so the
    /// script is found whatever the working directory is.
    /// </summary>
    public static string Root
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Pelko.slnx"))) return d.FullName;
            throw new InvalidOperationException("The repository root (Pelko.slnx) is not above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>One answer per query, in order, and the ICU version line.</summary>
    public static (string Version, List<JsonObject> Answers) Ask(IEnumerable<JsonObject> queries)
    {
        var input = new StringBuilder();
        // ToJsonString writes no line breaks by default and escapes those inside strings, so one
        // query is always one line, even for a name with a newline in it.
        foreach (var q in queries) input.Append(q.ToJsonString()).Append('\n');
        // The script path is passed as an argument list, so spaces in it need no quoting. Input is
        // UTF-8 without a byte order mark, which would otherwise come before the first query's
        // JSON.
        var start = new ProcessStartInfo(Python, [Path.Combine(Root, "tools", "unicode-security", "icu-verdicts.py")])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardInputEncoding = new UTF8Encoding(false),
            StandardOutputEncoding = Encoding.UTF8,
        };
        Process p;
        try
        {
            p = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Process.Start throws Win32Exception when the executable cannot be started; a script
            // that starts and then fails is caught by the exit code further down.
            throw new InvalidOperationException($"{Python} is missing: install Debian's python3-icu (scripts/test does).", e);
        }
        using (p)
        {
            // Both reads start before any input is written. Otherwise the script could fill an
            // output pipe and stop while this side is still blocked writing to it, and neither
            // would go on.
            var read = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            p.StandardInput.Write(input.ToString());
            // Closing the input is what tells the script that there are no more queries; without
            // it a script reading to the end would never exit, and the wait would hang.
            p.StandardInput.Close();
            p.WaitForExit();
            if (p.ExitCode != 0)
                throw new InvalidOperationException("ICU's verdicts could not be had (is python3-icu installed? scripts/test installs it): " + errors.Result);
            // The first line carries the versions and each line after it one answer, so answer i
            // is on line i + 1.
            var lines = read.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var head = JsonNode.Parse(lines[0])!.AsObject();
            return ($"ICU {head["icu"]}, Unicode {head["unicode"]}", lines.Skip(1).Select(l => JsonNode.Parse(l)!.AsObject()).ToList());
        }
    }
}

/// <summary>The service's answers beside ICU's over the name sets: the real names ICU's highly
/// restrictive level accepts are accepted, the mixes it refuses are refused, and a second name
/// that ICU calls confusable with a taken first is refused. The figures are printed (run with
/// --logger "console;verbosity=detailed" to see them).</summary>
public class IcuAgreementTests(ITestOutputHelper log)
{
    /// <summary>
    /// A name may occur in several sets or pairs; Distinct asks about it once and keeps the printed
    /// count honest.
    /// </summary>
    private static IEnumerable<string> AllNames() =>
        NameSets.RealNames.Select(n => n.Name)
            .Concat(NameSets.MixedNames.Select(n => n.Name))
            .Concat(NameSets.Pairs().SelectMany(p => new[] { p.First, p.Second }))
            .Distinct();

    /// <summary>
    /// Needs no board: it compares NameRules.Key directly with ICU's skeleton, so a difference here
    /// points at the key computation and not at the service.
    /// </summary>
    [Fact]
    public void The_rules_skeletons_are_ICUs_for_every_name_of_the_sets()
    {
        var names = AllNames().ToList();
        var (version, answers) = Icu.Ask(names.Select(n => new JsonObject { ["name"] = n }));
        var wrong = new List<string>();
        for (int i = 0; i < names.Count; i++)
        {
            string icu = (string)answers[i]["skeleton"]!;
            string ours = NameRules.Key(names[i]);
            // The comparison is ordinal, and the report gives code points because two differing
            // skeletons can look identical in print.
            if (icu != ours) wrong.Add($"{names[i]}: ICU {Hex(icu)}, ours {Hex(ours)}");
        }
        // Logged before the assertion, so the figures are there when the test fails too.
        log.WriteLine($"{names.Count} names, {wrong.Count} skeletons unlike {version}'s (ours from {UnicodeSecurity.Version})");
        Assert.Empty(wrong);
    }

    /// <summary>
    /// Statuses are collected first and compared afterwards, with disagreements gathered in a list,
    /// so one run prints the full tables and reports every mismatch together.
    /// </summary>
    [Theory]
    [MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task The_service_answers_names_as_ICU_does(string db)
    {
        // Single names: each on a board where no name shares a key with it in any case.
        var singles = NameSets.RealNames.Select(n => (Group: n.Script, n.Name, Real: true))
            .Concat(NameSets.MixedNames.Select(n => (Group: "mixed", n.Name, Real: false))).ToList();
        var (version, singleAnswers) = Icu.Ask(singles.Select(s => new JsonObject { ["name"] = s.Name }));
        // Filled by item index, because the boards take the items out of order while ICU's answers
        // are in list order.
        var singleStatus = new int[singles.Count];
        foreach (var board in Pack(singles.Count, i => [singles[i].Name]))
        {
            await using var b = await TestBoard.StartAsync(db);
            foreach (int i in board) singleStatus[i] = (await b.RegisterAsync(TestBoard.Uid(), singles[i].Name, 5)).Status();
        }

        var pairs = NameSets.Pairs().Distinct().ToList();
        var (_, pairAnswers) = Icu.Ask(pairs.Select(p => new JsonObject { ["first"] = p.First, ["second"] = p.Second }));
        var firstStatus = new int[pairs.Count];
        var secondStatus = new int[pairs.Count];
        foreach (var board in Pack(pairs.Count, i => [pairs[i].First, pairs[i].Second]))
        {
            await using var b = await TestBoard.StartAsync(db);
            // The firsts of a board all go in before any second, so each second meets its partner
            // already registered. Pack keeps the keys of different pairs apart, so the other
            // entries do not affect the outcome.
            foreach (int i in board) firstStatus[i] = (await b.RegisterAsync(TestBoard.Uid(), pairs[i].First, 5)).Status();
            foreach (int i in board) secondStatus[i] = (await b.RegisterAsync(TestBoard.Uid(), pairs[i].Second, 5)).Status();
        }

        var failures = new List<string>();
        log.WriteLine($"The service ({db}, rules from {UnicodeSecurity.Version}) beside {version}:");
        log.WriteLine("single names: group, ICU accepts (highly restrictive): accepted by the service / ICU refuses: refused by the service");
        foreach (var group in singles.Select((s, i) => (s, i)).GroupBy(x => x.s.Group))
        {
            int icuYes = 0, bothYes = 0, icuNo = 0, bothNo = 0;
            foreach (var (s, i) in group)
            {
                bool icu = (bool)singleAnswers[i]["highlyRestrictive"]!;
                bool ours = singleStatus[i] == Wire.Ok;
                if (icu) { icuYes++; if (ours) bothYes++; } else { icuNo++; if (!ours) bothNo++; }
                // For single names a disagreement in either direction is a failure: refusing a
                // name ICU accepts counts as much as accepting one it refuses.
                if (icu != ours) failures.Add($"{s.Name} ({s.Group}): ICU {(icu ? "accepts" : "refuses")}, the service answered {singleStatus[i]}");
            }
            log.WriteLine($"  {group.Key,-12} {bothYes}/{icuYes}   {bothNo}/{icuNo}");
        }
        log.WriteLine($"  all          {singles.Where((s, i) => singleStatus[i] == 0 && (bool)singleAnswers[i]["highlyRestrictive"]!).Count()}/{singleAnswers.Count(a => (bool)a["highlyRestrictive"]!)}   " +
            $"{singles.Where((s, i) => singleStatus[i] != 0 && !(bool)singleAnswers[i]["highlyRestrictive"]!).Count()}/{singleAnswers.Count(a => !(bool)a["highlyRestrictive"]!)}");

        log.WriteLine("pairs: group, ICU calls confusable: second refused (of which 'looks like a name already taken' / 'taken or not allowed') / ICU calls distinct: second accepted");
        // In order: confusable pairs, seconds refused among them, those refused as looking taken,
        // distinct pairs, seconds accepted among them.
        int[] total = new int[5];
        foreach (var group in pairs.Select((p, i) => (p, i)).GroupBy(x => x.p.Group))
        {
            int conf = 0, refused = 0, looks = 0, other = 0, distinct = 0, accepted = 0;
            var stricter = new List<string>();
            foreach (var (p, i) in group)
            {
                // If the first name is not on the board, the second has nothing to be confused
                // with and its status proves nothing, so this is a failure in itself.
                if (firstStatus[i] != Wire.Ok) failures.Add($"{p.First}: the first of a pair was refused ({firstStatus[i]})");
                // Pairs are judged less evenly than single names: accepting a second that ICU
                // calls confusable fails the test, while refusing one it calls distinct is only
                // printed.
                if ((bool)pairAnswers[i]["confusable"]!)
                {
                    conf++;
                    if (secondStatus[i] != Wire.Ok) refused++;
                    else failures.Add($"{p.Second} beside {p.First} ({p.Group}): ICU calls them confusable, the service accepted the second");
                    // These two split the refusals by reason; a second refused with any other
                    // status counts in refused alone, so they need not add up to it.
                    if (secondStatus[i] == Wire.LooksTaken) looks++;
                    if (secondStatus[i] == Wire.NameTaken) other++;
                }
                else
                {
                    distinct++;
                    if (secondStatus[i] == Wire.Ok) accepted++;
                    else stricter.Add($"{p.Second} ({secondStatus[i]})");
                }
            }
            log.WriteLine($"  {group.Key,-20} {refused}/{conf} ({looks} / {other})   {accepted}/{distinct}");
            if (stricter.Count > 0) log.WriteLine($"      refused though ICU calls them distinct: {string.Join(", ", stricter.Take(12))}{(stricter.Count > 12 ? ", ..." : "")}");
            total[0] += conf; total[1] += refused; total[2] += looks; total[3] += distinct; total[4] += accepted;
        }
        log.WriteLine($"  {"all",-20} {total[1]}/{total[0]} ({total[2]} looks alike)   {total[4]}/{total[3]}");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>Spreads items over as few boards as can hold them without any two items of one
    /// board sharing a key (in any case), so that no name is refused for another item's sake.</summary>
    private static List<List<int>> Pack(int count, Func<int, string[]> names)
    {
        // First fit: each item goes to the first board whose keys it does not touch, or else opens
        // a new one. If items 0 and 1 share a key and item 2 shares none, the result is [0, 2] and
        // [1].
        var boards = new List<(List<int> Items, HashSet<string> Keys)>();
        for (int i = 0; i < count; i++)
        {
            // One set for the whole item, so the two names of a pair may share a key with each
            // other, as confusable ones should; only overlaps between items keep them apart.
            var keys = new HashSet<string>(StringComparer.Ordinal);
            foreach (string n in names(i))
            {
                keys.Add(NameRules.Key(n));
                keys.Add(NameRules.CaseKey(n));
            }
            var home = boards.FirstOrDefault(b => !b.Keys.Overlaps(keys));
            // The boards are value tuples, so when none fits FirstOrDefault gives a default tuple
            // with null members, not a null.
            if (home.Items == null)
            {
                home = ([], new HashSet<string>(StringComparer.Ordinal));
                boards.Add(home);
            }
            // home is a copy of the tuple, but its list and set are the same objects that boards
            // holds, so adding here changes the stored board.
            home.Items.Add(i);
            home.Keys.UnionWith(keys);
        }
        return boards.Select(b => b.Items).ToList();
    }

    /// <summary>
    /// Goes by code point and not by UTF-16 unit, so a character outside the basic plane is one
    /// number: "a" and U+1F3C3 give "0061 1F3C3".
    /// </summary>
    private static string Hex(string s) => string.Join(" ", s.EnumerateRunes().Select(r => r.Value.ToString("X4", System.Globalization.CultureInfo.InvariantCulture)));
}
