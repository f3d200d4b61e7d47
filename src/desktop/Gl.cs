using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vorn.Desktop;

/// <summary>
/// The few OpenGL entry points the renderer needs beyond rlgl (stencil state, depth-stencil
/// renderbuffers, limits, pixel reads). They are the function pointers raylib's own GL loader
/// filled in, so they always belong to the window's context. Only valid after the window exists.
/// </summary>
internal static unsafe class Gl
{
    public const uint StencilTest = 0x0B90, ScissorTest = 0x0C11, Blend = 0x0BE2;
    public const uint Never = 0x0200, Equal = 0x0202, Always = 0x0207;
    public const uint Keep = 0x1E00, Incr = 0x1E02, Decr = 0x1E03;
    public const uint StencilBufferBit = 0x0400, ColorBufferBit = 0x4000, DepthBufferBit = 0x0100;
    public const uint MaxTextureSize = 0x0D33, StencilBits = 0x0D57;
    public const uint Framebuffer = 0x8D40, Renderbuffer = 0x8D41, Depth24Stencil8 = 0x88F0, DepthStencilAttachment = 0x821A;
    public const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Nearest = 0x2600;
    public const uint Rgba = 0x1908, UnsignedByte = 0x1401, Triangles = 0x0004, UnsignedInt = 0x1405;

    private static bool s_loaded;
    private static delegate* unmanaged<uint, void> s_enable, s_disable, s_clear;
    private static delegate* unmanaged<uint, int, uint, void> s_stencilFunc;
    private static delegate* unmanaged<uint, uint, uint, void> s_stencilOp;
    private static delegate* unmanaged<uint, void> s_stencilMask;
    private static delegate* unmanaged<int, void> s_clearStencil;
    private static delegate* unmanaged<float, float, float, float, void> s_clearColor;
    private static delegate* unmanaged<uint, int*, void> s_getIntegerv;
    private static delegate* unmanaged<int, uint*, void> s_genRenderbuffers, s_deleteRenderbuffers;
    private static delegate* unmanaged<uint, uint, void> s_bindRenderbuffer, s_bindFramebuffer;
    private static delegate* unmanaged<uint, uint, int, int, void> s_renderbufferStorage;
    private static delegate* unmanaged<uint, uint, uint, uint, void> s_framebufferRenderbuffer;
    private static delegate* unmanaged<int, int, int, int, uint, uint, void*, void> s_readPixels;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> s_blitFramebuffer;

    /// <summary>True once the entry points were found.</summary>
    public static bool available => s_loaded;

    public static void Load()
    {
        if (s_loaded) return;
        var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        s_enable = (delegate* unmanaged<uint, void>)Fn(lib, "glEnable");
        s_disable = (delegate* unmanaged<uint, void>)Fn(lib, "glDisable");
        s_clear = (delegate* unmanaged<uint, void>)Fn(lib, "glClear");
        s_stencilFunc = (delegate* unmanaged<uint, int, uint, void>)Fn(lib, "glStencilFunc");
        s_stencilOp = (delegate* unmanaged<uint, uint, uint, void>)Fn(lib, "glStencilOp");
        s_stencilMask = (delegate* unmanaged<uint, void>)Fn(lib, "glStencilMask");
        s_clearStencil = (delegate* unmanaged<int, void>)Fn(lib, "glClearStencil");
        s_clearColor = (delegate* unmanaged<float, float, float, float, void>)Fn(lib, "glClearColor");
        s_getIntegerv = (delegate* unmanaged<uint, int*, void>)Fn(lib, "glGetIntegerv");
        s_genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Fn(lib, "glGenRenderbuffers");
        s_deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Fn(lib, "glDeleteRenderbuffers");
        s_bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Fn(lib, "glBindRenderbuffer");
        s_bindFramebuffer = (delegate* unmanaged<uint, uint, void>)Fn(lib, "glBindFramebuffer");
        s_renderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)Fn(lib, "glRenderbufferStorage");
        s_framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Fn(lib, "glFramebufferRenderbuffer");
        s_readPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)Fn(lib, "glReadPixels");
        s_blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Fn(lib, "glBlitFramebuffer");
        s_loaded = true;
    }

    /// <summary>raylib's loader keeps each entry point in an exported variable "glad_&lt;name&gt;".</summary>
    private static void* Fn(IntPtr lib, string name)
    {
        var slot = NativeLibrary.GetExport(lib, "glad_" + name);
        var fn = *(void**)slot;
        if (fn == null) throw new InvalidOperationException("OpenGL entry point " + name + " is missing");
        return fn;
    }

    public static void Enable(uint cap) => s_enable(cap);
    public static void Disable(uint cap) => s_disable(cap);
    public static void Clear(uint mask) => s_clear(mask);
    public static void ClearColor(float r, float g, float b, float a) => s_clearColor(r, g, b, a);
    public static void ClearStencil(int s) => s_clearStencil(s);
    public static void StencilFunc(uint func, int reference, uint mask) => s_stencilFunc(func, reference, mask);
    public static void StencilOp(uint fail, uint zfail, uint zpass) => s_stencilOp(fail, zfail, zpass);
    public static void StencilMask(uint mask) => s_stencilMask(mask);
    public static void BindFramebuffer(uint id) => s_bindFramebuffer(Framebuffer, id);

    public static int GetInteger(uint what)
    {
        int v = 0;
        s_getIntegerv(what, &v);
        return v;
    }

    /// <summary>A depth-stencil renderbuffer attached to the framebuffer <paramref name="fbo"/>.</summary>
    public static uint AttachDepthStencil(uint fbo, int width, int height)
    {
        uint rb = 0;
        s_genRenderbuffers(1, &rb);
        s_bindRenderbuffer(Renderbuffer, rb);
        s_renderbufferStorage(Renderbuffer, Depth24Stencil8, width, height);
        s_bindRenderbuffer(Renderbuffer, 0);
        s_bindFramebuffer(Framebuffer, fbo);
        s_framebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, rb);
        s_bindFramebuffer(Framebuffer, 0);
        return rb;
    }

    public static void DeleteRenderbuffer(uint rb)
    {
        if (rb != 0) s_deleteRenderbuffers(1, &rb);
    }

    /// <summary>
    /// Copies the colour of a pixel rectangle from one framebuffer (0: the screen) to the same
    /// rectangle of another, unscaled. Leaves no framebuffer bound: the caller binds its target again.
    /// </summary>
    public static void CopyColor(uint fromFbo, uint toFbo, int x, int y, int w, int h)
    {
        s_bindFramebuffer(ReadFramebuffer, fromFbo);
        s_bindFramebuffer(DrawFramebuffer, toFbo);
        s_blitFramebuffer(x, y, x + w, y + h, x, y, x + w, y + h, ColorBufferBit, Nearest);
        s_bindFramebuffer(Framebuffer, 0);
    }

    /// <summary>RGBA bytes of a block of the bound read framebuffer, bottom row first.</summary>
    public static void ReadPixels(int x, int y, int w, int h, byte[] into)
    {
        fixed (byte* p = into) s_readPixels(x, y, w, h, Rgba, UnsignedByte, p);
    }
}
