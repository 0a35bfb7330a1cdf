using System.Runtime.InteropServices;
using Pelko.Platform;

namespace Pelko.Desktop.Window;

/// <summary>The Windows counterpart of <see cref="X11InputReader"/>: reads the mouse's left
/// button and the keys as raw input (WM_INPUT) on a thread and a hidden window of its own, so
/// every press and release is seen, in order and stamped when it came, however quickly it went
/// by and also while the frame thread is busy. The window library's own pass over the messages
/// keeps one state per button and loses a press and release that fall between two of its polls.
///
/// As on X, only presses on our window count (the pointer over it and our window the one under
/// the pointer there), and only keys while it is the foreground window.</summary>
internal sealed unsafe partial class Win32InputReader : IRawInput
{
    private const uint WmInput = 0x00FF;
    private const uint WmQuit = 0x0012;
    private const uint WmKeyDown = 0x0100, WmSysKeyDown = 0x0104;
    private const uint RidInput = 0x10000003;
    private const uint RimTypeMouse = 0, RimTypeKeyboard = 1;
    private const uint RideVInputSink = 0x00000100;
    private const ushort MouseLeftDown = 0x0001, MouseLeftUp = 0x0002;
    private const ushort KeyBreak = 0x0001;
    private const uint GaRoot = 2;
    private static readonly IntPtr _messageOnly = -3;

    // One reader a process: the window procedure finds it here.
    private static Win32InputReader? _current;

    private readonly IntPtr _gameWindow;
    private readonly RawEventQueue _events = new();
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _ready = new();
    private readonly bool[] _keysDown = new bool[256];
    private IntPtr _sink;
    private string? _failure;

    private Win32InputReader(IntPtr gameWindow)
    {
        this._gameWindow = gameWindow;
        _thread = new Thread(ReadLoop) { IsBackground = true, Name = "Windows input", Priority = ThreadPriority.AboveNormal };
    }

    /// <summary>The reader for the game's window, or null off Windows or where raw input cannot be had.</summary>
    public static Win32InputReader? TryStart(IntPtr gameWindow, IGameLog log)
    {
        if (!OperatingSystem.IsWindows() || gameWindow == IntPtr.Zero) return null;
        if (Environment.GetEnvironmentVariable("PELKO_RAW_INPUT") == "0") return null;
        var reader = new Win32InputReader(gameWindow);
        _current = reader;
        reader._thread.Start();
        reader._ready.Wait();
        if (reader._failure == null) return reader;
        log.Info("input: " + reader._failure + "; reading the window's events instead");
        reader._thread.Join();
        _current = null;
        return null;
    }

    public void Drain(PointerInput input, int renderWidth, int renderHeight, int screenWidth, int screenHeight) =>
        _events.Drain(input, renderWidth, renderHeight, screenWidth, screenHeight);

    private void ReadLoop()
    {
        try
        {
            _sink = OpenSink();
            if (_sink == IntPtr.Zero) { _failure = "no window for raw input"; return; }
            var devices = stackalloc RawInputDevice[2];
            // Generic desktop controls: the mouse (2) and the keyboard (6), sent to our hidden window
            // also while another of the process's windows (the game's) is in front.
            devices[0] = new RawInputDevice { UsagePage = 1, Usage = 2, Flags = RideVInputSink, Target = _sink };
            devices[1] = new RawInputDevice { UsagePage = 1, Usage = 6, Flags = RideVInputSink, Target = _sink };
            if (!RegisterRawInputDevices(devices, 2, (uint)sizeof(RawInputDevice)))
            {
                _failure = "raw input was refused (error " + Marshal.GetLastPInvokeError() + ")";
                _ = DestroyWindow(_sink);
                return;
            }
        }
        finally
        {
            _ready.Set();
        }
        var msg = stackalloc byte[64];
        while (GetMessageW(msg, IntPtr.Zero, 0, 0) > 0)
        {
            _ = TranslateMessage(msg);
            _ = DispatchMessageW(msg);
        }
        _ = DestroyWindow(_sink);
    }

    private static IntPtr OpenSink()
    {
        IntPtr module = GetModuleHandleW(null);
        fixed (char* name = "PelkoRawInput")
        {
            var wc = new WndClassEx
            {
                Size = (uint)sizeof(WndClassEx),
                WndProc = (IntPtr)(delegate* unmanaged<IntPtr, uint, IntPtr, IntPtr, IntPtr>)&WndProc,
                Instance = module,
                ClassName = name,
            };
            // A second reader in one process finds the class already there.
            _ = RegisterClassExW(&wc);
            return CreateWindowExW(0, name, name, 0, 0, 0, 0, 0, _messageOnly, IntPtr.Zero, module, IntPtr.Zero);
        }
    }

    [UnmanagedCallersOnly]
    private static IntPtr WndProc(IntPtr hwnd, uint message, IntPtr wParam, IntPtr lParam)
    {
        if (message == WmInput && _current != null)
        {
            try { _current.Handle(lParam); }
            catch (Exception e) when (e is not OutOfMemoryException) { /* a lost event, never a lost game */ }
        }
        return DefWindowProcW(hwnd, message, wParam, lParam);
    }

    private void Handle(IntPtr rawHandle)
    {
        const int bufferSize = 64;
        var buffer = stackalloc byte[bufferSize];
        uint size = bufferSize;
        uint got = GetRawInputData(rawHandle, RidInput, buffer, &size, (uint)sizeof(RawInputHeader));
        if (got == uint.MaxValue || got < sizeof(RawInputHeader)) return;
        var header = (RawInputHeader*)buffer;
        byte* body = buffer + sizeof(RawInputHeader);
        double stamp = HostClock.Now;
        if (header->Type == RimTypeMouse)
        {
            ushort flags = *(ushort*)(body + 4);
            if ((flags & (MouseLeftDown | MouseLeftUp)) == 0) return;
            if (!GetCursorPos(out var screen)) return;
            var client = screen;
            if (!ScreenToClient(_gameWindow, ref client)) return;
            // Down and up in one report: both happened, in that order.
            if ((flags & MouseLeftDown) != 0)
            {
                bool onTop = GetAncestor(WindowFromPoint(screen), GaRoot) == _gameWindow;
                _events.Down(onTop ? client.X : -1, onTop ? client.Y : -1, stamp);
            }
            if ((flags & MouseLeftUp) != 0)
                _events.Up(client.X, client.Y, stamp);
        }
        else if (header->Type == RimTypeKeyboard)
        {
            ushort keyFlags = *(ushort*)(body + 2);
            ushort vkey = *(ushort*)(body + 6);
            uint keyMessage = *(uint*)(body + 8);
            if (vkey >= _keysDown.Length) return;
            bool down = (keyFlags & KeyBreak) == 0 && keyMessage is WmKeyDown or WmSysKeyDown;
            // The keyboard's repeat sends the key down again while held: one press, as on X.
            bool wasDown = _keysDown[vkey];
            _keysDown[vkey] = down;
            if (!down || wasDown) return;
            var key = ToKey(vkey);
            if (key == Key.None || GetForegroundWindow() != _gameWindow) return;
            _events.Key(key, stamp);
        }
    }

    /// <summary>The game's key for a virtual-key code.</summary>
    public static Key ToKey(int vkey) => vkey switch
    {
        0x25 => Key.Left,
        0x26 => Key.Up,
        0x27 => Key.Right,
        0x28 => Key.Down,
        0x20 => Key.Space,
        0x0D => Key.Enter,
        0x1B => Key.Escape,
        0x09 => Key.Tab,
        0x08 => Key.Backspace,
        0x2E => Key.Delete,
        0x24 => Key.Home,
        0x23 => Key.End,
        0x21 => Key.PageUp,
        0x22 => Key.PageDown,
        >= 0x41 and <= 0x5A => Key.A + (vkey - 0x41),
        _ => Key.None,
    };

    public void Dispose()
    {
        if (_sink != IntPtr.Zero) _ = PostMessageW(_sink, WmQuit, IntPtr.Zero, IntPtr.Zero);
        if (_thread.IsAlive) _ = _thread.Join(1000);
        if (_current == this) _current = null;
        _ready.Dispose();
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RawInputDevice
    {
        public ushort UsagePage;
        public ushort Usage;
        public uint Flags;
        public IntPtr Target;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RawInputHeader
    {
        public uint Type;
        public uint Size;
        public IntPtr Device;
        public IntPtr WParam;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Point
    {
        public int X, Y;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct WndClassEx
    {
        public uint Size;
        public uint Style;
        public IntPtr WndProc;
        public int ClassExtra;
        public int WindowExtra;
        public IntPtr Instance;
        public IntPtr Icon;
        public IntPtr Cursor;
        public IntPtr Background;
        public char* MenuName;
        public char* ClassName;
        public IntPtr SmallIcon;
    }

    private const string User32 = "user32.dll";

    [LibraryImport(User32, SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool RegisterRawInputDevices(RawInputDevice* devices, uint count, uint size);
    [LibraryImport(User32)] private static partial uint GetRawInputData(IntPtr rawInput, uint command, byte* data, uint* size, uint headerSize);
    [LibraryImport(User32)] private static partial ushort RegisterClassExW(WndClassEx* wc);
    [LibraryImport(User32)]
    private static partial IntPtr CreateWindowExW(uint exStyle, char* className, char* name, uint style, int x, int y, int w, int h,
        IntPtr parent, IntPtr menu, IntPtr instance, IntPtr param);
    [LibraryImport(User32)] [return: MarshalAs(UnmanagedType.Bool)] private static partial bool DestroyWindow(IntPtr hwnd);
    [LibraryImport(User32)] private static partial IntPtr DefWindowProcW(IntPtr hwnd, uint message, IntPtr wParam, IntPtr lParam);
    [LibraryImport(User32)] private static partial int GetMessageW(byte* msg, IntPtr hwnd, uint min, uint max);
    [LibraryImport(User32)] [return: MarshalAs(UnmanagedType.Bool)] private static partial bool TranslateMessage(byte* msg);
    [LibraryImport(User32)] private static partial IntPtr DispatchMessageW(byte* msg);
    [LibraryImport(User32)] [return: MarshalAs(UnmanagedType.Bool)] private static partial bool PostMessageW(IntPtr hwnd, uint message, IntPtr wParam, IntPtr lParam);
    [LibraryImport(User32)] [return: MarshalAs(UnmanagedType.Bool)] private static partial bool GetCursorPos(out Point point);
    [LibraryImport(User32)] [return: MarshalAs(UnmanagedType.Bool)] private static partial bool ScreenToClient(IntPtr hwnd, ref Point point);
    [LibraryImport(User32)] private static partial IntPtr WindowFromPoint(Point point);
    [LibraryImport(User32)] private static partial IntPtr GetAncestor(IntPtr hwnd, uint flags);
    [LibraryImport(User32)] private static partial IntPtr GetForegroundWindow();
    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16)] private static partial IntPtr GetModuleHandleW(string? name);
}
