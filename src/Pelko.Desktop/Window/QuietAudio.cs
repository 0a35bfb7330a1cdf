using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pelko.Desktop.Window;

/// <summary>Opens the sound output. Without a sound card the audio libraries write a page of
/// errors of their own to the terminal; here that page goes nowhere, and the game says one
/// line instead ("audio off: no output device").</summary>
internal static partial class QuietAudio
{
    public static bool Open()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        }
        Console.Out.Flush();
        Console.Error.Flush();
        int savedOut = -1, savedErr = -1, sink = -1;
        try
        {
            sink = open("/dev/null", 1 /* O_WRONLY */);
            if (sink >= 0)
            {
                savedOut = dup(1);
                savedErr = dup(2);
                dup2(sink, 1);
                dup2(sink, 2);
            }
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        }
        finally
        {
            if (savedOut >= 0) { dup2(savedOut, 1); close(savedOut); }
            if (savedErr >= 0) { dup2(savedErr, 2); close(savedErr); }
            if (sink >= 0) close(sink);
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc")]
    private static partial int dup(int fd);

    [LibraryImport("libc")]
    private static partial int dup2(int from, int to);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
