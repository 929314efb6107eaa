using System.Numerics;
using System.Runtime.InteropServices;

namespace IdleParty.Engine.RaylibDevice;

public enum X11PointerEventKind { Move, LeftDown, LeftUp, Wheel }

/// <summary>One mouse event over our window: where it happened in window pixels (y down); for the wheel, notches up (+) or down (-).</summary>
public readonly record struct X11PointerEvent(X11PointerEventKind Kind, Vector2 WindowPosition, float Wheel = 0);

/// <summary>
/// The mouse over our window, event by event and in order, read from the X server through a second
/// connection of our own with XInput2. Raylib only samples the button once per frame, so a click that goes
/// down and up between two samples (a quick click, a touchpad tap) never shows there; the server's event
/// stream keeps each change.
/// Once a client selects XInput2 pointer events on a window, the server hands that window's pointer events
/// to it instead of to the window system's own connection (which only asks for core events), and a press
/// grabs the pointer for it until the release. So this stream has to carry the whole mouse, not only the
/// left button: motion (Raylib's position would stand still, during a drag above all) and the wheel (its
/// notches are buttons 4 and 5 on X). The keyboard is not touched.
/// Linux/X11 only: <see cref="TryOpen"/> says why when it cannot be used (another OS, Wayland, no libXi).
/// </summary>
public sealed unsafe class X11PointerEvents : IDisposable
{
    private const string LibX11 = "libX11.so.6", LibXi = "libXi.so.6";
    private const int GenericEvent = 35, XI_ButtonPress = 4, XI_ButtonRelease = 5, XI_Motion = 6, XIAllMasterDevices = 1;
    private const int InputOnly = 2, IsViewable = 2, XA_CARDINAL = 6, Success = 0;
    private const int LeftButton = 1, WheelUp = 4, WheelDown = 5;

    private nint _display;
    private readonly int _xiOpcode;

    /// <summary>The X window whose pointer events are read (the one the window system created for us).</summary>
    public ulong Window { get; }
    /// <summary>Where the pointer was, in window pixels, when the events were selected.</summary>
    public Vector2 InitialPosition { get; }

    private X11PointerEvents(nint display, int xiOpcode, ulong window, Vector2 initial)
    {
        _display = display;
        _xiOpcode = xiOpcode;
        Window = window;
        InitialPosition = initial;
    }

    /// <summary>
    /// Whether the X display named by DISPLAY accepts a connection. The window library crashes the process
    /// (SIGSEGV, no message) when it has no display, so the window asks first. The probe's connection is
    /// returned open (0 off Linux): the X server makes a client that connects right after another one
    /// closed wait about 20 ms, so the caller closes it with <see cref="CloseProbe"/> only once the window
    /// and its own connections are up, and the check costs well under a millisecond.
    /// </summary>
    public static bool CanOpenDisplay(out string problem, out nint probe)
    {
        problem = "";
        probe = 0;
        if (!OperatingSystem.IsLinux()) return true;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) { problem = "no display: DISPLAY is not set"; return false; }
        if (!NativeLibrary.TryLoad(LibX11, out _)) { problem = $"no display: {LibX11} is not installed"; return false; }
        probe = XOpenDisplay(null);
        if (probe != 0) return true;
        var shown = name.Length > 60 ? name[..60] + "…" : name;
        problem = $"cannot open the display \"{shown}\" (no X server there, or it refuses this user)";
        return false;
    }

    /// <summary>Closes the connection <see cref="CanOpenDisplay"/> left open.</summary>
    public static void CloseProbe(nint probe)
    {
        if (probe != 0) XCloseDisplay(probe);
    }

    /// <summary>
    /// Opens the second connection, finds our window (the one whose _NET_WM_PID is this process, preferring
    /// the one titled <paramref name="title"/>) and selects its pointer events. Returns null with the reason
    /// when that is not possible here.
    /// </summary>
    public static X11PointerEvents? TryOpen(string title, out string reason)
    {
        if (!OperatingSystem.IsLinux()) { reason = "not on Linux"; return null; }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { reason = "no X display (DISPLAY is not set)"; return null; }
        if (!NativeLibrary.TryLoad(LibX11, out _)) { reason = $"{LibX11} is not installed"; return null; }
        if (!NativeLibrary.TryLoad(LibXi, out _)) { reason = $"{LibXi} is not installed (package libxi6)"; return null; }

        var display = XOpenDisplay(null);
        if (display == 0) { reason = "cannot open the X display"; return null; }
        var keep = false;
        ErrorTrap.Install(display);
        try
        {
            int opcode, firstEvent, firstError;
            if (XQueryExtension(display, "XInputExtension", &opcode, &firstEvent, &firstError) == 0)
            { reason = "the X server has no XInput extension"; return null; }
            // Asking for 2.0 keeps the wheel as button 4/5 presses (newer clients get smooth-scroll valuators instead).
            int major = 2, minor = 0;
            if (XIQueryVersion(display, &major, &minor) != Success)
            { reason = $"the X server has XInput {major}.{minor}, not 2"; return null; }

            var window = FindOwnWindow(display, title, out reason);
            if (window == 0) return null;

            var mask = stackalloc byte[4];
            foreach (var type in new[] { XI_ButtonPress, XI_ButtonRelease, XI_Motion }) mask[type >> 3] |= (byte)(1 << (type & 7));
            // Master devices only: each physical change then arrives once, not again from its slave device.
            var em = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = mask };
            ErrorTrap.Take(display);
            XISelectEvents(display, window, &em, 1);
            ulong root, child;
            int rootX, rootY, winX = 0, winY = 0;
            uint buttons;
            XQueryPointer(display, window, &root, &child, &rootX, &rootY, &winX, &winY, &buttons);
            if (ErrorTrap.Take(display) is { } error) { reason = $"selecting the window's pointer events failed (X error {error})"; return null; }

            keep = true;
            reason = "";
            return new X11PointerEvents(display, opcode, window, new Vector2(winX, winY));
        }
        finally
        {
            ErrorTrap.Remove();
            if (!keep) XCloseDisplay(display);
        }
    }

    /// <summary>Appends the events that arrived since the last call, oldest first; never waits.</summary>
    public int Drain(List<X11PointerEvent> into)
    {
        ObjectDisposedException.ThrowIf(_display == 0, this);
        var added = 0;
        var ev = stackalloc byte[XEventSize];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->type != GenericEvent || cookie->extension != _xiOpcode) continue;
            if (cookie->evtype is not (XI_ButtonPress or XI_ButtonRelease or XI_Motion)) continue;
            if (XGetEventData(_display, cookie) == 0) continue;
            try
            {
                var d = (XIDeviceEvent*)cookie->data;
                if (d->@event != Window) continue;
                var at = new Vector2((float)d->event_x, (float)d->event_y);
                var press = cookie->evtype == XI_ButtonPress;
                var e = cookie->evtype switch
                {
                    XI_Motion => new X11PointerEvent(X11PointerEventKind.Move, at),
                    _ when d->detail == LeftButton => new X11PointerEvent(press ? X11PointerEventKind.LeftDown : X11PointerEventKind.LeftUp, at),
                    // A notch is one press (and its release); other buttons are not the game's.
                    _ when press && d->detail is WheelUp or WheelDown => new X11PointerEvent(X11PointerEventKind.Wheel, at, d->detail == WheelUp ? 1f : -1f),
                    _ => new X11PointerEvent(X11PointerEventKind.Move, at),
                };
                into.Add(e);
                added++;
            }
            finally { XFreeEventData(_display, cookie); }
        }
        return added;
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }

    /// <summary>Our window: walks the whole tree from the root (a window manager puts our window inside its frame).</summary>
    private static ulong FindOwnWindow(nint display, string title, out string reason)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == 0) { reason = "no window has a _NET_WM_PID on this display"; return 0; }
        var pid = (ulong)Environment.ProcessId;
        var candidates = new List<(ulong window, bool titled)>();
        var pending = new Stack<ulong>();
        pending.Push(XDefaultRootWindow(display));
        while (pending.Count > 0)
        {
            var w = pending.Pop();
            if (WindowPid(display, w, pidAtom) == pid && IsShownOutputWindow(display, w))
                candidates.Add((w, WindowTitle(display, w) == title));
            ulong root, parent;
            ulong* children;
            uint count;
            // Another client's window may vanish while we walk; the trap swallows that BadWindow and the walk goes on.
            if (XQueryTree(display, w, &root, &parent, &children, &count) == 0) continue;
            for (var i = 0; i < count; i++) pending.Push(children[i]);
            if (children != null) XFree(children);
        }
        ErrorTrap.Take(display);

        var titled = candidates.Where(c => c.titled).ToList();
        var pick = titled.Count > 0 ? titled : candidates;
        if (pick.Count == 1) { reason = ""; return pick[0].window; }
        reason = pick.Count == 0
            ? $"no shown window of process {pid} found on the X display"
            : $"{pick.Count} shown windows of process {pid} on the X display, none told apart by the title \"{title}\"";
        return 0;
    }

    private static ulong WindowPid(nint display, ulong w, ulong pidAtom)
    {
        ulong type, items, after;
        int format;
        byte* data;
        if (XGetWindowProperty(display, w, pidAtom, 0, 1, 0, XA_CARDINAL, &type, &format, &items, &after, &data) != Success) return 0;
        try { return data != null && format == 32 && items == 1 ? *(ulong*)data : 0; } // 32-bit items come as C longs
        finally { if (data != null) XFree(data); }
    }

    private static bool IsShownOutputWindow(nint display, ulong w)
    {
        var attrs = stackalloc byte[XWindowAttributesSize];
        if (XGetWindowAttributes(display, w, attrs) == 0) return false;
        var a = (XWindowAttributesHead*)attrs;
        return a->@class != InputOnly && a->map_state == IsViewable;
    }

    private static string? WindowTitle(nint display, ulong w)
    {
        byte* name;
        if (XFetchName(display, w, &name) == 0 || name == null) return null;
        try { return Marshal.PtrToStringUTF8((nint)name); }
        finally { XFree(name); }
    }

    /// <summary>
    /// Xlib's default error handler ends the process. While we look for our window and select its events
    /// (a window of another client may vanish while we walk the tree), errors on our connection are
    /// recorded and reported by the caller instead; errors of any other connection go on to the handler
    /// that was there before. The trap is only in place for that setup: afterwards our connection makes
    /// no requests that can fail, and the window system's own connection keeps its handler as it was.
    /// </summary>
    private static class ErrorTrap
    {
        // Xlib has one error handler per process, so the trap's state is the process's too: two windows set
        // up at once (two games on two threads) take turns, the gate held from Install to Remove.
        private static readonly object Gate = new();
        private static delegate* unmanaged<nint, XErrorEvent*, int> _previous;
        private static nint _display;
        private static byte? _error;

        public static void Install(nint display)
        {
            Monitor.Enter(Gate);
            _display = display;
            _error = null;
            _previous = XSetErrorHandler(&OnError);
        }

        public static void Remove()
        {
            XSetErrorHandler(_previous);
            _previous = null;
            _display = 0;
            Monitor.Exit(Gate);
        }

        /// <summary>The first error since the last call (after a round trip, so every request so far is answered).</summary>
        public static byte? Take(nint display)
        {
            XSync(display, 0);
            var e = _error;
            _error = null;
            return e;
        }

        [UnmanagedCallersOnly]
        private static int OnError(nint display, XErrorEvent* e)
        {
            if (display == _display)
            {
                _error ??= e->error_code;
                return 0;
            }
            return _previous != null ? _previous(display, e) : 0;
        }
    }

    // ---- Xlib / XInput2 (x86-64 and other LP64 layouts: C long is 64-bit) ----

    private const int XEventSize = 24 * 8; // XEvent is a union padded to 24 longs
    private const int XWindowAttributesSize = 256; // the real struct is 136 bytes on LP64; room to spare

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type; public ulong serial; public int send_event; public nint display;
        public int extension; public int evtype; public uint cookie; public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIDeviceEvent
    {
        public int type; public ulong serial; public int send_event; public nint display;
        public int extension; public int evtype; public ulong time; public int deviceid; public int sourceid;
        public int detail; public ulong root; public ulong @event; public ulong child;
        public double root_x, root_y, event_x, event_y;
        public int flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask { public int deviceid; public int mask_len; public byte* mask; }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int type; public nint display; public ulong resourceid; public ulong serial;
        public byte error_code, request_code, minor_code;
    }

    /// <summary>The leading fields of XWindowAttributes, up to map_state.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XWindowAttributesHead
    {
        public int x, y, width, height, border_width, depth;
        public nint visual; public ulong root; public int @class; public int bit_gravity, win_gravity, backing_store;
        public ulong backing_planes, backing_pixel; public int save_under; public ulong colormap; public int map_installed, map_state;
    }

    [DllImport(LibX11)] private static extern nint XOpenDisplay(string? name);
    [DllImport(LibX11)] private static extern int XCloseDisplay(nint display);
    [DllImport(LibX11)] private static extern ulong XDefaultRootWindow(nint display);
    [DllImport(LibX11)] private static extern int XQueryExtension(nint display, string name, int* opcode, int* firstEvent, int* firstError);
    [DllImport(LibX11)] private static extern ulong XInternAtom(nint display, string name, int onlyIfExists);
    [DllImport(LibX11)] private static extern int XQueryTree(nint display, ulong w, ulong* root, ulong* parent, ulong** children, uint* count);
    [DllImport(LibX11)] private static extern int XGetWindowProperty(nint display, ulong w, ulong property, long offset, long length, int delete,
        ulong reqType, ulong* actualType, int* actualFormat, ulong* items, ulong* bytesAfter, byte** data);
    [DllImport(LibX11)] private static extern int XGetWindowAttributes(nint display, ulong w, byte* attributes);
    [DllImport(LibX11)] private static extern int XFetchName(nint display, ulong w, byte** name);
    [DllImport(LibX11)] private static extern int XFree(void* data);
    [DllImport(LibX11)] private static extern int XQueryPointer(nint display, ulong w, ulong* root, ulong* child, int* rootX, int* rootY, int* winX, int* winY, uint* mask);
    [DllImport(LibX11)] private static extern int XSync(nint display, int discard);
    [DllImport(LibX11)] private static extern int XPending(nint display);
    [DllImport(LibX11)] private static extern int XNextEvent(nint display, byte* ev);
    [DllImport(LibX11)] private static extern int XGetEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(LibX11)] private static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(LibX11)] private static extern delegate* unmanaged<nint, XErrorEvent*, int> XSetErrorHandler(delegate* unmanaged<nint, XErrorEvent*, int> handler);
    [DllImport(LibXi)] private static extern int XIQueryVersion(nint display, int* major, int* minor);
    [DllImport(LibXi)] private static extern int XISelectEvents(nint display, ulong w, XIEventMask* masks, int count);
}
