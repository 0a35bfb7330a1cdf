using System.Globalization;

namespace Pelko.Desktop;

/// <summary>The command line of the game.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Also picks the default rate: with Fps null, FramesPerSecond gives 30 when this is true and
    /// 60 otherwise.
    /// </summary>
    public bool Headless { get; set; }
    public bool Fast { get; set; }
    /// <summary>The window steps the same game time every frame (1/fps), whatever the clock
    /// says, so a seed and a frame number give the same picture every time.</summary>
    public bool FixedStep { get; set; }
    /// <summary>
    /// Stays -1 when no limit was asked; Parse accepts only 1 or more, so the two cases can't be
    /// confused.
    /// </summary>
    public long Frames { get; set; } = -1;
    public string? DataDir { get; set; }
    /// <summary>
    /// Null means no seed was given, which keeps 0 usable as a real seed.
    /// </summary>
    public int? Seed { get; set; }
    /// <summary>
    /// Null when the switch is absent; otherwise exactly "off", "local" or the text of an absolute
    /// URI, stored as typed.
    /// </summary>
    public string? Leaderboard { get; set; }
    public bool Summary { get; set; }
    public string? Screenshot { get; set; }
    public bool Autoplay { get; set; }
    /// <summary>
    /// Corner numbers start at 1, so 0 means no miss was asked for.
    /// </summary>
    public int AutoplayMiss { get; set; }
    /// <summary>The autopilot takes the DAILY choice instead of an ordinary run.</summary>
    public bool AutoplayDaily { get; set; }
    /// <summary>The day the daily path is read from (noon UTC that day), instead of today.</summary>
    public DateTime? Day { get; set; }
    public bool Help { get; set; }
    public bool Version { get; set; }
    /// <summary>Full screen (true) or a window (false) for this start, whatever the settings say.</summary>
    public bool? FullScreen { get; set; }
    /// <summary>--size was given: it wins over the window's saved size for this start.</summary>
    public bool SizeGiven { get; set; }
    /// <summary>Where to fail on purpose, to try the crash report (see <see cref="Desktop.CrashTest"/>).</summary>
    public string? CrashTest { get; set; }
    /// <summary>
    /// The size starts at 540 by 960 even when --size is absent, so only SizeGiven tells a
    /// requested 540x960 from the default.
    /// </summary>
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>Frames a second: 30, 60, or 0 for the display's own rate with vsync; null
    /// until asked (the window then draws at 60, the headless host at 30).</summary>
    public int? Fps { get; set; }

    /// <summary>The drawing rate this run uses.</summary>
    public int FramesPerSecond => Fps ?? (Headless ? 30 : 60);

    /// <summary>The options as --help lists them, with the program named as the player starts it.</summary>
    public static string Usage(string program) =>
        "Pelko — a casual runner on floating platforms.\n" +
        "\n" +
        "Usage: " + program + " [options]\n" +
        "\n" +
        "  --headless            run without a window or sound\n" +
        "  --fast                with --headless: frames back to back, each 1/fps s of game\n" +
        "                        time (1/30 s, or 1/60 s with --fps 60), waiting for the\n" +
        "                        leaderboard's answers\n" +
        "  --frames N            stop after N frames\n" +
        "  --data-dir DIR        the player's data folder\n" +
        "  --seed N              seed the game's random generator\n" +
        "  --leaderboard WHERE   off, local (the built-in service, default) or a URL\n" +
        "  --summary             print one JSON line of figures at exit\n" +
        "  --screenshot FILE     write a PNG of the last frame at exit (window only)\n" +
        "  --autoplay            let the autopilot play\n" +
        "  --autoplay-miss N     the autopilot misses the N-th corner of every run\n" +
        "  --autoplay-daily      the autopilot plays the daily path\n" +
        "  --day YYYY-MM-DD      play the daily path of that day (UTC) instead of today's\n" +
        "  --size WxH            window size in pixels (default 540x960)\n" +
        "  --fps 30|60|display   frames a second (window: 60 by default; headless: 30)\n" +
        "  --fixed-step          window: each frame the same game time (1/fps), so a seed and\n" +
        "                        a frame number always give the same picture\n" +
        "  --full-screen         start in full screen (for this start only)\n" +
        "  --windowed            start in a window (for this start only)\n" +
        "  --crash-test WHERE    fail on purpose (frame, host or thread), to try the crash report\n" +
        "  --version             print the game's version\n" +
        "  -h, --help            show this text\n";

    /// <summary>The program as the player starts it: the release's own executable (pelko,
    /// Pelko.exe, the app's Pelko), or the built game through dotnet.</summary>
    public static string ProgramName(string? processPath)
    {
        string file = Path.GetFileName(processPath ?? "");
        if (file.Length == 0 || file is "dotnet" or "dotnet.exe") return "dotnet Pelko.Desktop.dll";
        string? folder = Path.GetDirectoryName(processPath);
        // Inside a macOS bundle the player starts the app, not the file within it.
        if (folder != null && folder.Replace('\\', '/').EndsWith(".app/Contents/MacOS", StringComparison.Ordinal))
            return Path.GetFileName(Path.GetDirectoryName(Path.GetDirectoryName(folder))) + "/Contents/MacOS/" + file;
        return file;
    }

    /// <summary>Parses the arguments; a bad one gives an error text instead.</summary>
    public static CommandLine Parse(string[] args, out string? error)
    {
        var c = new CommandLine();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Captures the loop's own i, so taking a value also moves the loop past it and the
            // value is not read as an option. At the end of the array it returns null and leaves i
            // alone, which each caller turns into its own error.
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            // Matching is exact and case-sensitive, so "--Fast" falls through to the unknown
            // option error.
            switch (a)
            {
                case "--headless": c.Headless = true; break;
                case "--fast": c.Fast = true; break;
                case "--fixed-step": c.FixedStep = true; break;
                case "--summary": c.Summary = true; break;
                case "--autoplay": c.Autoplay = true; break;
                // Turns the autopilot on as well, so --autoplay need not be given beside it.
                case "--autoplay-daily": c.Autoplay = true; c.AutoplayDaily = true; break;
                case "--day":
                {
                    var v = Next();
                    // The two styles together read the date as UTC and keep it in UTC; without
                    // AdjustToUniversal the result would be converted to local time and could land
                    // on a neighbouring day. The exact pattern refuses a one-digit month or day.
                    if (v == null || !DateTime.TryParseExact(v, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var day))
                    { error = "--day needs a date, YYYY-MM-DD."; return c; }
                    // The parsed value is midnight UTC, so twelve hours more gives noon of the
                    // same day.
                    c.Day = day.AddHours(12);
                    break;
                }
                case "--help" or "-h": c.Help = true; break;
                case "--version": c.Version = true; break;
                case "--full-screen": c.FullScreen = true; break;
                // Sets false rather than null, so an explicit window differs from no choice; if
                // --full-screen is also given, the later one wins.
                case "--windowed": c.FullScreen = false; break;
                case "--frames":
                {
                    var v = Next();
                    // NumberStyles.None allows digits only, so "-5", "+5" and " 5" fail to parse,
                    // as does a number too big for a long; the last test is left to catch 0.
                    if (v == null || !long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long frames) || frames < 1)
                    { error = "--frames needs a whole number of frames, 1 or more."; return c; }
                    c.Frames = frames;
                    break;
                }
                case "--seed":
                {
                    var v = Next();
                    // A leading sign is allowed here, so "-7" is a valid seed; values outside the
                    // int range are refused.
                    if (v == null || !int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s))
                    { error = "--seed needs a whole number."; return c; }
                    c.Seed = s;
                    break;
                }
                case "--autoplay-miss":
                {
                    var v = Next();
                    if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int miss) || miss < 1)
                    { error = "--autoplay-miss needs a corner number, 1 or more."; return c; }
                    c.AutoplayMiss = miss;
                    // Naming a corner to miss also starts the autopilot.
                    c.Autoplay = true;
                    break;
                }
                case "--data-dir":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--data-dir needs a folder."; return c; }
                    c.DataDir = v;
                    break;
                }
                case "--screenshot":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--screenshot needs a file name."; return c; }
                    c.Screenshot = v;
                    break;
                }
                case "--leaderboard":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--leaderboard needs off, local or a URL."; return c; }
                    // The two words are compared exactly, and anything else must parse as an
                    // absolute URI: "Local" is refused because it has no scheme. Only the form is
                    // checked, nothing is contacted.
                    if (v != "off" && v != "local" && !Uri.TryCreate(v, UriKind.Absolute, out _))
                    { error = $"--leaderboard: '{v}' is neither off, local nor a URL."; return c; }
                    c.Leaderboard = v;
                    break;
                }
                case "--fps":
                {
                    var v = Next();
                    // Compares text, not numbers, so "030" is refused. "display" is stored as 0,
                    // which differs from null: FramesPerSecond passes 0 on but replaces null with
                    // a default.
                    if (v == "30") c.Fps = 30;
                    else if (v == "60") c.Fps = 60;
                    else if (v == "display") c.Fps = 0;
                    else { error = "--fps needs 30, 60 or display."; return c; }
                    break;
                }
                case "--crash-test":
                {
                    var v = Next();
                    // Accepted names come from the Places array, but the error text below lists
                    // them by hand, so a new place needs both changed.
                    if (v == null || Array.IndexOf(Desktop.CrashTest.Places, v) < 0)
                    { error = "--crash-test needs frame, host or thread."; return c; }
                    c.CrashTest = v;
                    break;
                }
                case "--size":
                {
                    var v = Next();
                    // Either case of the letter separates the numbers: "800X600" gives two parts,
                    // while "800x600x2" gives three and is refused.
                    var parts = v?.Split('x', 'X');
                    // The count is tested first so that parts[1] exists when it is read. Each side
                    // must be digits only and from 160 to 8192 inclusive; since nothing is stored
                    // until all tests pass, a bad size leaves the earlier one in place.
                    if (parts == null || parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int width)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int height)
                        || width < 160 || height < 160 || width > 8192 || height > 8192)
                    { error = "--size needs WIDTHxHEIGHT in pixels, for example 540x960."; return c; }
                    c.Width = width;
                    c.Height = height;
                    c.SizeGiven = true;
                    break;
                }
                default:
                    error = $"Unknown option '{a}'. Try --help.";
                    return c;
            }
        }
        // Checked after the loop so the order of switches doesn't matter: "--fast --headless"
        // passes just like "--headless --fast".
        if (c.Fast && !c.Headless) { error = "--fast goes with --headless."; return c; }
        // A null Fps is not equal to 0, so a headless run without --fps passes this test and gets
        // 30.
        if (c.Fps == 0 && c.Headless) { error = "--fps display needs the window."; return c; }
        return c;
    }
}
