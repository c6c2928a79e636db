using System.Runtime.InteropServices;
using Raylib_cs;

namespace Stockadia.Desktop;

/// <summary>
/// The few stencil calls raylib does not wrap, taken from raylib's own GL loader (so they reach the
/// window's context), else from the system GL library. Without them shadows fall back to plain blending.
/// </summary>
internal static unsafe class GlStencil
{
    private const uint StencilTest = 0x0B90, StencilBufferBit = 0x0400, Equal = 0x0202, Keep = 0x1E00, Incr = 0x1E02;
    private const uint DrawFramebuffer = 0x8CA9, Stencil = 0x1802, StencilSize = 0x2217;

    private static delegate* unmanaged<uint, void> _enable, _disable, _clear, _stencilMask;
    private static delegate* unmanaged<int, void> _clearStencil;
    private static delegate* unmanaged<uint, int, uint, void> _stencilFunc;
    private static delegate* unmanaged<uint, uint, uint, void> _stencilOp;
    private static delegate* unmanaged<uint, uint, uint, int*, void> _getAttachment;
    private static delegate* unmanaged<uint> _getError;

    /// <summary>True once the calls are found and the window has stencil bits to use.</summary>
    public static bool Available { get; private set; }
    public static string? Problem { get; private set; }

    /// <summary>Looks the calls up; call after the window is open.</summary>
    public static bool Init()
    {
        Available = false;
        Problem = null;
        var enable = GlProcs.Find("glEnable"); var disable = GlProcs.Find("glDisable"); var clear = GlProcs.Find("glClear");
        var mask = GlProcs.Find("glStencilMask"); var clearStencil = GlProcs.Find("glClearStencil");
        var func = GlProcs.Find("glStencilFunc"); var op = GlProcs.Find("glStencilOp");
        if (enable == 0 || disable == 0 || clear == 0 || mask == 0 || clearStencil == 0 || func == 0 || op == 0)
        {
            Problem = "the GL stencil calls could not be found";
            return false;
        }
        _enable = (delegate* unmanaged<uint, void>)enable; _disable = (delegate* unmanaged<uint, void>)disable;
        _clear = (delegate* unmanaged<uint, void>)clear; _stencilMask = (delegate* unmanaged<uint, void>)mask;
        _clearStencil = (delegate* unmanaged<int, void>)clearStencil;
        _stencilFunc = (delegate* unmanaged<uint, int, uint, void>)func; _stencilOp = (delegate* unmanaged<uint, uint, uint, void>)op;
        _getAttachment = (delegate* unmanaged<uint, uint, uint, int*, void>)GlProcs.Find("glGetFramebufferAttachmentParameteriv");
        _getError = (delegate* unmanaged<uint>)GlProcs.Find("glGetError");

        int bits = StencilBits();
        if (bits == 0) { Problem = "the window has no stencil buffer"; return false; }
        Available = true;
        return true;
    }

    /// <summary>Stencil bits of the window's framebuffer (−1 when it cannot be asked, 0 when there are none).</summary>
    private static int StencilBits()
    {
        if (_getAttachment == null || _getError == null) return -1;
        while (_getError() != 0) { }
        int bits = -1;
        _getAttachment(DrawFramebuffer, Stencil, StencilSize, &bits);
        return _getError() != 0 ? -1 : bits;
    }

    /// <summary>
    /// Everything drawn until <see cref="End"/> lands at most once per pixel: the first fragment marks
    /// the pixel, later ones there are dropped (overlapping shadow prints darken only once).
    /// </summary>
    public static void BeginOncePerPixel()
    {
        _stencilMask(0xFF);
        _clearStencil(0);
        _clear(StencilBufferBit);
        _enable(StencilTest);
        _stencilFunc(Equal, 0, 0xFF);
        _stencilOp(Keep, Keep, Incr);
    }

    public static void End() => _disable(StencilTest);
}
