namespace Pelko.Desktop;

// Placeholder until the window host lands.
public static class WindowHost
{
    public static int Run(CommandLine options)
    {
        Console.Error.WriteLine("pelko: the window is not built yet; use --headless.");
        return 1;
    }
}
