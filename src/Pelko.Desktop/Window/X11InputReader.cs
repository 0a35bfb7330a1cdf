/*
 * Turns raw button and key presses from the X server into time-stamped entries in a queue.
 * TryStart opens the connection, finds the process's window by its process id, asks for raw events
 * on the root window and starts the thread; any failure closes the connection and gives null. From
 * then on ReadLoop passes each event to Handle, which filters it by pointer or focus, has Stamp
 * put its time on the host clock and queues it for Drain. While the thread runs, nothing else here
 * touches the display connection, so Dispose must join the thread before closing it.
 */
using System.Runtime.InteropServices;
using Pelko.Platform;

namespace Pelko.Desktop.Window;

/// <summary>Reads the mouse buttons and keys on an X connection of its own, on a thread of its
/// own, as the X server's raw input events (XInput 2): every press and release, in order, with
/// the server's time of it, also while the frame thread is busy drawing or stalled. The frame
/// thread drains them into the engine's input at each read. Only presses on our window count
/// (the pointer over it and our window on top there), and only keys while it has the keyboard.
///
/// Where there is no X server or no XInput 2 (macOS, Wayland; Windows has <see cref="Win32InputReader"/>), <see cref="TryStart"/>
/// gives null and the window's own polled events serve.</summary>
internal sealed unsafe partial class X11InputReader : IRawInput
{
    private const int GenericEvent = 35;
    private const int XiRawKeyPress = 13;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;

    /// <summary>
    /// Owned by the reader once TryStart succeeds, and closed in Dispose.
    /// </summary>
    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly ulong _window;
    /// <summary>
    /// The ancestor of _window that is a direct child of the root, such as a window manager's
    /// frame, or _window itself when nothing encloses it. OnTop needs it because a pointer query on
    /// the root names only direct children.
    /// </summary>
    private readonly ulong _topLevel;
    private readonly ulong _rootWindow;
    /// <summary>
    /// Filled by the reader thread in Handle and emptied through Drain by the caller's thread.
    /// </summary>
    private readonly RawEventQueue _events = new();
    private readonly Thread _thread;
    /// <summary>
    /// Volatile because Dispose sets it on one thread while ReadLoop tests it on another.
    /// </summary>
    private volatile bool _stopping;
    // Server time (ms) to host clock: the smallest gap seen between an event's server time and
    // its arrival here, which is the arrival of an event read at once.
    private double _offset = double.PositiveInfinity;
    private uint _lastServerMs;
    /// <summary>
    /// Server time in seconds, carried on past the point where the 32-bit millisecond count wraps
    /// (after about 49.7 days). Zero means that no event has been stamped yet.
    /// </summary>
    private double _serverSeconds;

    /// <summary>
    /// Only prepares the thread; TryStart starts it once the fields are set. As a background thread
    /// it does not keep the process alive.
    /// </summary>
    private X11InputReader(IntPtr display, int opcode, ulong window, ulong topLevel, ulong root)
    {
        this._display = display;
        this._opcode = opcode;
        this._window = window;
        this._topLevel = topLevel;
        _rootWindow = root;
        _thread = new Thread(ReadLoop) { IsBackground = true, Name = "X input", Priority = ThreadPriority.AboveNormal };
    }

    /// <summary>
    /// The window must already exist and carry its process id when this is called, since the search
    /// runs once. Each null return means that the caller has no raw input and no connection is left
    /// open.
    /// </summary>
    public static X11InputReader? TryStart(IGameLog log)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (Environment.GetEnvironmentVariable("PELKO_RAW_INPUT") == "0") return null;
        // Trying both libraries first turns a missing one into a log line and null, where the
        // first imported call would throw.
        if (!NativeLibrary.TryLoad("libX11.so.6", out _) || !NativeLibrary.TryLoad("libXi.so.6", out _))
        {
            log.Info("input: no XInput 2 library (libXi); reading the window's events instead");
            return null;
        }
        IntPtr dpy;
        try { dpy = XOpenDisplay(IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        if (dpy == IntPtr.Zero) return null;
        // Stays false on each early return and exception, so the finally block closes the
        // connection unless the reader has taken it over.
        bool ok = false;
        try
        {
            if (XQueryExtension(dpy, "XInputExtension", out int op, out _, out _) == 0) return null;
            // Goes in as the version this client asks for and comes back as the one the server
            // supports.
            int major = 2, minor = 2;
            if (XIQueryVersion(dpy, ref major, ref minor) != 0 || major < 2) return null;
            ulong root = XDefaultRootWindow(dpy);
            ulong win = FindOwnWindow(dpy, root, Environment.ProcessId);
            if (win == 0)
            {
                log.Info("input: the window was not found on the X server; reading the window's events instead");
                return null;
            }
            ulong top = TopLevelOf(dpy, root, win);
            // One bit per event type, lowest bit first within each byte. The stack memory only has
            // to last until XISelectEvents returns.
            byte* mask = stackalloc byte[4];
            mask[0] = mask[1] = mask[2] = mask[3] = 0;
            SetBit(mask, XiRawKeyPress);
            SetBit(mask, XiRawButtonPress);
            SetBit(mask, XiRawButtonRelease);
            var em = new XIEventMask { Deviceid = XiAllMasterDevices, Mask_len = 4, Mask = mask };
            // Raw events are delivered only to selections on a root window, so they arrive for the
            // whole screen, and Handle has to sort out which concern this window.
            if (XISelectEvents(dpy, root, &em, 1) != 0) return null;
            // Xlib buffers requests; this sends the selection now.
            _ = XFlush(dpy);
            var reader = new X11InputReader(dpy, op, win, top, root);
            reader._thread.Start();
            ok = true;
            return reader;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        finally
        {
            if (!ok) _ = XCloseDisplay(dpy);
        }
    }

    /// <summary>
    /// The upper bits of the type pick the byte and the low three pick the bit: type 13 sets bit 5
    /// of byte 1, and type 16 sets bit 0 of byte 2.
    /// </summary>
    private static void SetBit(byte* mask, int evtype) => mask[evtype >> 3] |= (byte)(1 << (evtype & 7));

    public void Drain(PointerInput input, int renderWidth, int renderHeight, int screenWidth, int screenHeight) =>
        _events.Drain(input, renderWidth, renderHeight, screenWidth, screenHeight);

    private void ReadLoop()
    {
        int fd = XConnectionNumber(_display);
        var ev = stackalloc byte[256];
        while (!_stopping)
        {
            // Empties Xlib's own queue before waiting. The queries made in Handle can pull further
            // events off the socket into that queue, where poll would not see them.
            while (XPending(_display) > 0)
            {
                _ = XNextEvent(_display, ev);
                Handle(ev);
            }
            var pfd = new PollFd { Fd = fd, Events = 1 /* POLLIN */ };
            // Wakes when the socket has data or after 100 ms, so that a stop request is noticed
            // without any input. The result is not needed, as XPending is asked again either way.
            _ = Poll(&pfd, 1, 100);
        }
    }

    private void Handle(byte* ev)
    {
        if (*(int*)ev != GenericEvent) return;
        var cookie = (XGenericEventCookie*)ev;
        // The extension's opcode tells XInput events from other generic ones. Event data fetched
        // successfully must be released, hence the try block directly after; when the fetch gives
        // 0 there is nothing to free.
        if (cookie->Extension != _opcode || XGetEventData(_display, cookie) == 0) return;
        try
        {
            var raw = (XIRawEvent*)cookie->Data;
            int type = raw->Evtype;
            double stamp = Stamp((uint)raw->Time);
            if (_trace) Console.Error.WriteLine($"input: raw {type} detail {raw->Detail} server {(uint)raw->Time} ms, stamp {stamp * 1000:0.0} ms, arrived {HostClock.Now * 1000:0.0} ms");
            if (type == XiRawButtonPress || type == XiRawButtonRelease)
            {
                // For buttons the detail is the button number, so only button 1 passes; for keys
                // it is the keycode.
                if (raw->Detail != 1) return;
                bool press = type == XiRawButtonPress;
                // Raw events carry no window position, so the pointer is queried now, relative to
                // the window. That is where it is at handling time, which can differ slightly from
                // where it was at the click.
                if (XQueryPointer(_display, _window, out _, out _, out _, out _, out int wx, out int wy, out _) == 0) return;
                // A press with another window on top is still queued, but at -1,-1, outside the
                // window. A release keeps its real position wherever it happens.
                if (press && !OnTop()) { wx = -1; wy = -1; }
                if (press) _events.Down(wx, wy, stamp);
                else _events.Up(wx, wy, stamp);
            }
            else if (type == XiRawKeyPress)
            {
                // Group 0 and level 0 give the unshifted symbol of the first layout, so Shift does
                // not change which Key results.
                var key = ToKey(XkbKeycodeToKeysym(_display, (byte)raw->Detail, 0, 0));
                if (key == Key.None || !HasKeyboard()) return;
                _events.Key(key, stamp);
            }
        }
        finally
        {
            XFreeEventData(_display, cookie);
        }
    }

    /// <summary>The server's time of an event on the host clock.</summary>
    private double Stamp(uint serverMs)
    {
        // Example: events at server times 5.000, 6.000 and 7.000 s arrive at host times 12.010,
        // 13.002 and 14.050. The gaps are 7.010, 7.002 and 7.050, so the smallest is 7.002 and the
        // third event is stamped 14.002, leaving out its 48 ms of delay.
        double now = HostClock.Now;
        // Unwrap the server's 32-bit millisecond count.
        if (_serverSeconds == 0) _serverSeconds = serverMs / 1000.0;
        else _serverSeconds += unchecked((int)(serverMs - _lastServerMs)) / 1000.0;
        // Must follow the unwrapping, which needs the previous count. The signed difference
        // survives a wrap: from 0xFFFFFFF0 to 0x00000010 it is 32 ms. An event slightly older than
        // the last gives a small negative step.
        _lastServerMs = serverMs;
        double gap = now - _serverSeconds;
        if (gap < _offset) _offset = gap;
        // The offset is never above this event's gap, so the sum can pass the present only by
        // rounding; the minimum rules that out.
        return Math.Min(now, _serverSeconds + _offset);
    }

    /// <summary>Our window is the top one under the pointer.</summary>
    private bool OnTop()
    {
        // Asked of the root, the query returns its direct child under the pointer, which is the
        // topmost one there. It gives 0 when the pointer is on another screen.
        if (XQueryPointer(_display, _rootWindow, out _, out ulong child, out _, out _, out _, out _, out _) == 0) return false;
        return child == _topLevel || child == _window || child == 0 && _topLevel == _rootWindow;
    }

    /// <summary>Our window has the keyboard: it holds the focus, or the focus follows the pointer and the pointer is over it.</summary>
    private bool HasKeyboard()
    {
        XGetInputFocus(_display, out ulong focus, out _);
        if (focus == _window || focus == _topLevel) return true;
        // Here no particular window holds the focus, so the pointer's place decides instead.
        if (focus is 0 or 1 /* None, PointerRoot */ || focus == _rootWindow)
        {
            if (XQueryPointer(_display, _window, out _, out _, out _, out _, out _, out _, out _) == 0) return false;
            return OnTop();
        }
        return false;
    }

    private static ulong FindOwnWindow(IntPtr dpy, ulong root, int pid)
    {
        ulong pidAtom = XInternAtom(dpy, "_NET_WM_PID", 1);
        // The atom is looked up without creating it; 0 means no client has ever used the property,
        // so no window can match.
        if (pidAtom == 0) return 0;
        return Search(dpy, root, pidAtom, pid, 0);
    }

    /// <summary>
    /// Depth-first search that returns the first window with the wanted process id, or 0. The root
    /// itself is not tested, and windows more than three levels below it are not reached, which
    /// leaves room for frames a window manager puts around the client window.
    /// </summary>
    private static ulong Search(IntPtr dpy, ulong w, ulong pidAtom, int pid, int depth)
    {
        if (depth > 0 && PidOf(dpy, w, pidAtom) == pid) return w;
        if (depth >= 3) return 0;
        if (XQueryTree(dpy, w, out _, out _, out IntPtr children, out uint n) == 0) return 0;
        try
        {
            var list = (ulong*)children;
            for (uint i = 0; i < n; i++)
            {
                ulong hit = Search(dpy, list[i], pidAtom, pid, depth + 1);
                if (hit != 0) return hit;
            }
            return 0;
        }
        finally
        {
            // Xlib allocates the child list, so it is freed on every way out, including an early
            // hit.
            if (children != IntPtr.Zero) _ = XFree(children);
        }
    }

    private static long PidOf(IntPtr dpy, ulong w, ulong pidAtom)
    {
        if (XGetWindowProperty(dpy, w, pidAtom, 0, 1, 0, 0, out _, out int format, out ulong items, out _, out IntPtr data) != 0) return -1;
        // Xlib hands back 32-bit properties as an array of C longs, 8 bytes each on 64-bit Linux,
        // hence the long read. The -1 for a missing or odd property matches no process id.
        try { return format == 32 && items >= 1 && data != IntPtr.Zero ? *(long*)data : -1; }
        finally { if (data != IntPtr.Zero) _ = XFree(data); }
    }

    /// <summary>
    /// Climbs from the window until the next parent is the root. If a query fails or eight steps do
    /// not get there, the window itself serves as its own top level.
    /// </summary>
    private static ulong TopLevelOf(IntPtr dpy, ulong root, ulong w)
    {
        ulong current = w;
        for (int i = 0; i < 8; i++)
        {
            if (XQueryTree(dpy, current, out _, out ulong parent, out IntPtr children, out _) == 0) return w;
            if (children != IntPtr.Zero) _ = XFree(children);
            if (parent == root || parent == 0) return current;
            current = parent;
        }
        return w;
    }

    /// <summary>
    /// Both letter ranges lead to the same keys: 0x63 and 0x43 each give Key.A + 2. This needs the
    /// letters in Key to be consecutive.
    /// </summary>
    private static Key ToKey(ulong keysym) => keysym switch
    {
        0xff51 => Key.Left,
        0xff52 => Key.Up,
        0xff53 => Key.Right,
        0xff54 => Key.Down,
        0x20 => Key.Space,
        0xff0d or 0xff8d => Key.Enter,
        0xff1b => Key.Escape,
        0xff09 => Key.Tab,
        0xff08 => Key.Backspace,
        0xffff => Key.Delete,
        0xff50 => Key.Home,
        0xff57 => Key.End,
        0xff55 => Key.PageUp,
        0xff56 => Key.PageDown,
        >= 0x61 and <= 0x7a => Key.A + (int)(keysym - 0x61),
        >= 0x41 and <= 0x5a => Key.A + (int)(keysym - 0x41),
        _ => Key.None,
    };

    public void Dispose()
    {
        _stopping = true;
        // The loop normally ends within one poll timeout. If the thread is still running after a
        // second, the connection stays open, because closing it would free memory the thread may
        // be using.
        if (_thread.IsAlive && !_thread.Join(1000)) return;
        _ = XCloseDisplay(_display);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int Deviceid;
        public int Mask_len;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public ulong Serial;
        public int Send_event;
        public IntPtr Display;
        public int Extension;
        public int Evtype;
        public uint Cookie;
        public void* Data;
    }

    /// <summary>
    /// Only the leading fields of the native struct, read through a pointer. Their order and widths
    /// must match the C layout, with ulong for the C unsigned long on 64-bit Linux.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public ulong Serial;
        public int Send_event;
        public IntPtr Display;
        public int Extension;
        public int Evtype;
        public ulong Time;
        public int Deviceid;
        public int Sourceid;
        public int Detail;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    /// <summary>
    /// Read once; when on, Handle writes each raw event's times to standard error.
    /// </summary>
    private static readonly bool _trace = Environment.GetEnvironmentVariable("PELKO_INPUT_TRACE") == "1";

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [LibraryImport(X11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr dpy);
    [LibraryImport(X11)] private static partial int XFlush(IntPtr dpy);
    [LibraryImport(X11)] private static partial int XPending(IntPtr dpy);
    [LibraryImport(X11)] private static partial int XNextEvent(IntPtr dpy, byte* ev);
    [LibraryImport(X11)] private static partial int XConnectionNumber(IntPtr dpy);
    [LibraryImport(X11)] private static partial ulong XDefaultRootWindow(IntPtr dpy);
    [LibraryImport(X11)] private static partial int XFree(IntPtr data);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr dpy, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr dpy, string name, int onlyIfExists);
    [LibraryImport(X11)] private static partial int XGetEventData(IntPtr dpy, XGenericEventCookie* cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(IntPtr dpy, XGenericEventCookie* cookie);
    [LibraryImport(X11)]
    private static partial int XQueryPointer(IntPtr dpy, ulong w, out ulong root, out ulong child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [LibraryImport(X11)]
    private static partial int XQueryTree(IntPtr dpy, ulong w, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(IntPtr dpy, ulong w, ulong property, long offset, long length, int delete, ulong reqType,
        out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
    [LibraryImport(X11)] private static partial int XGetInputFocus(IntPtr dpy, out ulong focus, out int revert);
    [LibraryImport(X11)] private static partial ulong XkbKeycodeToKeysym(IntPtr dpy, byte keycode, int group, int level);
    /// <summary>
    /// Both XInput calls here report success as 0, unlike Xlib queries such as XQueryTree and
    /// XQueryPointer, where 0 means failure.
    /// </summary>
    [LibraryImport(Xi)] private static partial int XIQueryVersion(IntPtr dpy, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(IntPtr dpy, ulong w, XIEventMask* masks, int count);
    [LibraryImport("libc", EntryPoint = "poll")] private static partial int Poll(PollFd* fds, ulong count, int timeout);
}
