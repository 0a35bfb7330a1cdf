using System.Runtime.InteropServices;
using System.Text;

namespace Pelko.Desktop;

/// <summary>On Windows the game is a windowed program, which gets no console of its own: started
/// from a command prompt, its output would go nowhere. So it joins the prompt's console, and
/// --help, --version, --summary and the log print there. Output sent to a file or a pipe already
/// has somewhere to go and is left as it is; started from Explorer there is no console to join.</summary>
internal static partial class WindowsConsole
{
    private const int StdOutput = -11;
    private const int StdError = -12;
    private const uint AttachParentProcess = 0xFFFFFFFF;
    private const uint GenericRead = 0x80000000, GenericWrite = 0x40000000;
    private const uint FileShareWrite = 2, OpenExisting = 3;
    private const uint FileTypeUnknown = 0;

    /// <summary>Joins the parent's console where output has nowhere to go. Call before anything writes.</summary>
    public static void Attach()
    {
        if (!OperatingSystem.IsWindows()) return;
        bool outGoes = Goes(StdOutput), errGoes = Goes(StdError);
        if (outGoes && errGoes) return;
        if (!AttachConsole(AttachParentProcess)) return;
        IntPtr console = CreateFileW("CONOUT$", GenericRead | GenericWrite, FileShareWrite, IntPtr.Zero, OpenExisting, 0, IntPtr.Zero);
        if (console == IntPtr.Zero || console == -1) return;
        if (!outGoes) { SetStdHandle(StdOutput, console); Console.SetOut(Writer(Console.OpenStandardOutput())); }
        if (!errGoes) { SetStdHandle(StdError, console); Console.SetError(Writer(Console.OpenStandardError())); }
    }

    /// <summary>The handle leads somewhere: a console, a file or a pipe.</summary>
    private static bool Goes(int which)
    {
        IntPtr h = GetStdHandle(which);
        return h != IntPtr.Zero && h != -1 && GetFileType(h) != FileTypeUnknown;
    }

    private static StreamWriter Writer(Stream stream)
    {
        // A byte-order mark would show as stray characters at the prompt.
        var encoding = Console.OutputEncoding.CodePage == 65001 ? new UTF8Encoding(false) : Console.OutputEncoding;
        return new StreamWriter(stream, encoding) { AutoFlush = true };
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetStdHandle(int which, IntPtr handle);

    [LibraryImport("kernel32.dll")]
    private static partial uint GetFileType(IntPtr handle);

    [LibraryImport("kernel32.dll", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    private static partial IntPtr CreateFileW(string name, uint access, uint share, IntPtr security, uint disposition, uint flags, IntPtr template);
}
