namespace Pelko.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartClock.Begin();
        var options = CommandLine.Parse(args, out var error);
        if (error != null)
        {
            Console.Error.WriteLine("pelko: " + error);
            return 2;
        }
        if (options.Help)
        {
            Console.Write(CommandLine.Usage);
            return 0;
        }
        // Without the codec's pass phrase no record could be read or saved: refuse to start.
        string? missing = Deployment.Load().MissingPassPhrase();
        if (missing != null)
        {
            Console.Error.WriteLine("pelko: " + missing + ".");
            return 1;
        }
        if (options.Headless) return HeadlessRunner.Run(options);
        return WindowHost.Run(options);
    }
}
