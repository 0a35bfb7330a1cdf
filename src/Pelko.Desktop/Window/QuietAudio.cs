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
            sink = Open("/dev/null", 1 /* O_WRONLY */);
            if (sink >= 0)
            {
                savedOut = Dup(1);
                savedErr = Dup(2);
                _ = Dup2(sink, 1);
                _ = Dup2(sink, 2);
            }
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        }
        finally
        {
            if (savedOut >= 0) { _ = Dup2(savedOut, 1); _ = Close(savedOut); }
            if (savedErr >= 0) { _ = Dup2(savedErr, 2); _ = Close(savedErr); }
            if (sink >= 0) _ = Close(sink);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
