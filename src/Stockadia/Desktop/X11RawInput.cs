using System.Runtime.InteropServices;

namespace Stockadia.Desktop;

/// <summary>
/// Key presses and mouse button presses and releases as the X server sends them, through a second
/// connection of our own that listens to the raw events of the XInput2 extension. Raylib keeps only each
/// button's state at the last poll, so a click that goes down and up between two frames would leave no
/// trace, and its window library drops a key press that carries the same server time as the last press
/// of that key (as fast synthetic taps do); these events count every one. Where there is no X server
/// (another platform, a Wayland session without XWayland) <see cref="TryOpen"/> returns null and the
/// adapter falls back to raylib's key queue and the button state.
/// </summary>
public sealed unsafe class X11RawInput : IDisposable
{
    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    private const int GenericEvent = 35, XI_RawKeyPress = 13, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern nuint XkbKeycodeToKeysym(IntPtr display, byte keycode, int group, int level);
    [DllImport(X11)] private static extern byte XKeysymToKeycode(IntPtr display, nuint keysym);
    [DllImport(X11)] private static extern int XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask { public int DeviceId; public int MaskLen; public byte* Mask; }

    private IntPtr _display;
    private readonly int _opcode;
    private readonly int[] _presses = new int[8], _releases = new int[8];
    private readonly Dictionary<Raylib_cs.KeyboardKey, int> _keys = new();

    private readonly bool _evdev;

    private X11RawInput(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        // Raylib names keys after their place on a US keyboard, whatever the layout; on a server with
        // the usual evdev key codes the code gives that place directly. Elsewhere the key's symbol is used.
        _evdev = XKeysymToKeycode(display, 0xff0d) == 36 && XKeysymToKeycode(display, 0xff1b) == 9;
    }

    /// <summary>Connects to the display in $DISPLAY and asks for raw button events; null when that is not possible.</summary>
    public static X11RawInput? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        IntPtr d = IntPtr.Zero;
        try
        {
            d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            if (XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) == 0) { _ = XCloseDisplay(d); return null; }
            int major = 2, minor = 2;   // from 2.1 on raw events arrive during grabs too (a held button is one)
            if (XIQueryVersion(d, ref major, ref minor) != 0) { _ = XCloseDisplay(d); return null; }
            byte* mask = stackalloc byte[4];
            mask[0] = mask[1] = mask[2] = mask[3] = 0;
            mask[XI_RawKeyPress >> 3] |= (byte)(1 << (XI_RawKeyPress & 7));
            mask[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            mask[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var m = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = mask };
            _ = XISelectEvents(d, XDefaultRootWindow(d), &m, 1);
            _ = XFlush(d);
            return new X11RawInput(d, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            if (d != IntPtr.Zero) _ = XCloseDisplay(d);
            return null;
        }
    }

    /// <summary>
    /// Reads every event that arrived since the last call and returns the presses and releases of an X
    /// button (1 = left, 2 = middle, 3 = right) among them; the other buttons' counts are kept for their
    /// own call until the next <see cref="Drain"/>.
    /// </summary>
    public void Drain()
    {
        Array.Clear(_presses);
        Array.Clear(_releases);
        _keys.Clear();
        if (_display == IntPtr.Zero) return;
        byte* ev = stackalloc byte[192];   // XEvent is a union of 24 longs
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, ev);
            // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48.
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode) continue;
            if (XGetEventData(_display, ev) == 0) continue;
            int evtype = *(int*)(ev + 36);
            byte* data = *(byte**)(ev + 48);
            // XIRawEvent: detail (the button number or key code) at 56.
            int button = data == null ? 0 : *(int*)(data + 56);
            if (evtype == XI_RawKeyPress)
            {
                var key = button is > 0 and < 256
                    ? (_evdev ? KeyFromEvdevCode(button) : KeyFromKeysym(XkbKeycodeToKeysym(_display, (byte)button, 0, 0)))
                    : null;
                if (key is { } k)
                    _keys[k] = _keys.GetValueOrDefault(k) + 1;
            }
            else if (button > 0 && button < _presses.Length)
            {
                if (evtype == XI_RawButtonPress) _presses[button]++;
                else if (evtype == XI_RawButtonRelease) _releases[button]++;
            }
            XFreeEventData(_display, ev);
        }
    }

    /// <summary>The key presses read by the last <see cref="Drain"/>, by raylib key.</summary>
    public IReadOnlyDictionary<Raylib_cs.KeyboardKey, int> KeyPresses => _keys;

    // X key codes of the evdev keyboard (the kernel's code + 8), by US place, as raylib names them.
    private static readonly Dictionary<int, int> Evdev = BuildEvdev();

    private static Dictionary<int, int> BuildEvdev()
    {
        var d = new Dictionary<int, int> { [9] = 256, [22] = 259, [23] = 258, [36] = 257, [65] = 32 };
        void Row(int firstCode, string keys) { for (int i = 0; i < keys.Length; i++) d[firstCode + i] = keys[i]; }
        Row(10, "1234567890-=");                       // codes 10..21
        Row(24, "QWERTYUIOP[]");                       // 24..35
        Row(38, "ASDFGHJKL;'`");                       // 38..49
        Row(51, "\\ZXCVBNM,./");                       // 51..61
        for (int i = 0; i < 10; i++) d[67 + i] = 290 + i;   // F1..F10
        d[95] = 300; d[96] = 301;                         // F11, F12
        int[] pad = { 79, 80, 81, 83, 84, 85, 87, 88, 89, 90 };   // keypad 7 8 9 4 5 6 1 2 3 0
        int[] padKey = { 327, 328, 329, 324, 325, 326, 321, 322, 323, 320 };
        for (int i = 0; i < pad.Length; i++) d[pad[i]] = padKey[i];
        d[104] = 335;                                     // keypad Enter
        d[50] = 340; d[37] = 341; d[64] = 342; d[62] = 344; d[105] = 345; d[108] = 346;
        d[110] = 268; d[111] = 265; d[112] = 266; d[113] = 263; d[114] = 262; d[115] = 269; d[116] = 264; d[117] = 267; d[118] = 260; d[119] = 261;
        return d;
    }

    /// <summary>The raylib key at the place of an evdev X key code, or null.</summary>
    public static Raylib_cs.KeyboardKey? KeyFromEvdevCode(int code) => Evdev.TryGetValue(code, out var k) ? (Raylib_cs.KeyboardKey)k : null;

    /// <summary>The raylib key of an X key symbol (layout level 0), or null for keys the game cannot bind.</summary>
    public static Raylib_cs.KeyboardKey? KeyFromKeysym(nuint sym)
    {
        uint s = (uint)sym;
        int k = s switch
        {
            >= 0x61 and <= 0x7a => (int)(s - 0x20),               // a..z → A..Z
            >= 0x41 and <= 0x5a => (int)s,
            0x20 or 0x27 or (>= 0x2c and <= 0x39) or 0x3b or 0x3d or (>= 0x5b and <= 0x5d) or 0x60 => (int)s, // the same code in both
            >= 0xffbe and <= 0xffc9 => 290 + (int)(s - 0xffbe),    // F1..F12
            >= 0xffb0 and <= 0xffb9 => 320 + (int)(s - 0xffb0),    // keypad 0..9
            0xff0d => 257,
            0xff1b => 256,
            0xff09 => 258,
            0xff08 => 259,
            0xff63 => 260,
            0xffff => 261,
            0xff53 => 262,
            0xff51 => 263,
            0xff54 => 264,
            0xff52 => 265,
            0xff55 => 266,
            0xff56 => 267,
            0xff50 => 268,
            0xff57 => 269,
            0xff8d => 335,
            0xffe1 => 340,
            0xffe3 => 341,
            0xffe9 => 342,
            0xffe2 => 344,
            0xffe4 => 345,
            0xffea => 346,
            _ => 0,
        };
        return k == 0 ? null : (Raylib_cs.KeyboardKey)k;
    }

    /// <summary>
    /// Where the pointer is on the screen now, as the server has it (every event before this call
    /// included), or null. The window library reads the pointer's moves only when it polls at the end
    /// of a frame; a press that came with its move is read here first, and needs this position.
    /// </summary>
    public (int X, int Y)? PointerOnScreen()
    {
        if (_display == IntPtr.Zero) return null;
        try
        {
            return XQueryPointer(_display, XDefaultRootWindow(_display), out _, out _, out int x, out int y, out _, out _, out _) != 0 ? (x, y) : null;
        }
        catch (EntryPointNotFoundException) { return null; }
    }

    public (int presses, int releases) Counts(int xButton) =>
        xButton > 0 && xButton < _presses.Length ? (_presses[xButton], _releases[xButton]) : (0, 0);

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        _ = XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}
