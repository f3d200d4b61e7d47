/*
 * Load copies the function pointers out of the raylib library once, and the small wrappers then
 * call through them with no check of their own. Load must therefore run after the window is
 * created and before any wrapper is used. The helpers that create or copy buffers change the
 * framebuffer binding and leave 0 bound, so drawing code has to bind its target again.
 */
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
    /// <summary>
    /// These values are fixed by the OpenGL standard and go to the driver unchanged.
    /// </summary>
    public const uint StencilTest = 0x0B90, ScissorTest = 0x0C11, Blend = 0x0BE2;
    public const uint Never = 0x0200, Equal = 0x0202, Always = 0x0207;
    public const uint Keep = 0x1E00, Incr = 0x1E02, Decr = 0x1E03;
    public const uint StencilBufferBit = 0x0400, ColorBufferBit = 0x4000, DepthBufferBit = 0x0100;
    public const uint MaxTextureSize = 0x0D33, StencilBits = 0x0D57;
    public const uint Framebuffer = 0x8D40, Renderbuffer = 0x8D41, Depth24Stencil8 = 0x88F0, DepthStencilAttachment = 0x821A;
    public const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Nearest = 0x2600, FramebufferBinding = 0x8CA6;
    public const uint Rgba = 0x1908, UnsignedByte = 0x1401, Triangles = 0x0004, UnsignedInt = 0x1405;

    private static bool _loaded;
    /// <summary>
    /// Null until Load has run. Each signature must match the GL function exactly, since the
    /// compiler cannot check it against the native side.
    /// </summary>
    private static delegate* unmanaged<uint, void> _enable, _disable, _clear;
    private static delegate* unmanaged<uint, int, uint, void> _stencilFunc;
    private static delegate* unmanaged<uint, uint, uint, void> _stencilOp;
    private static delegate* unmanaged<uint, void> _stencilMask;
    private static delegate* unmanaged<int, void> _clearStencil;
    private static delegate* unmanaged<float, float, float, float, void> _clearColor;
    private static delegate* unmanaged<uint, int*, void> _getIntegerv;
    private static delegate* unmanaged<int, uint*, void> _genRenderbuffers, _deleteRenderbuffers;
    private static delegate* unmanaged<uint, uint, void> _bindRenderbuffer, _bindFramebuffer;
    private static delegate* unmanaged<uint, uint, int, int, void> _renderbufferStorage;
    private static delegate* unmanaged<uint, uint, uint, uint, void> _framebufferRenderbuffer;
    private static delegate* unmanaged<int, int, int, int, uint, uint, void*, void> _readPixels;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blitFramebuffer;

    /// <summary>True once the entry points were found.</summary>
    public static bool available => _loaded;

    /// <summary>
    /// Later calls return at once. raylib fills its slots while creating the window, so an earlier
    /// call would find them empty and throw.
    /// </summary>
    public static void Load()
    {
        if (_loaded) return;
        // Resolved through the Raylib_cs assembly, to reach the same native library that this
        // binding uses and whose loader filled the slots.
        var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        _enable = (delegate* unmanaged<uint, void>)Fn(lib, "glEnable");
        _disable = (delegate* unmanaged<uint, void>)Fn(lib, "glDisable");
        _clear = (delegate* unmanaged<uint, void>)Fn(lib, "glClear");
        _stencilFunc = (delegate* unmanaged<uint, int, uint, void>)Fn(lib, "glStencilFunc");
        _stencilOp = (delegate* unmanaged<uint, uint, uint, void>)Fn(lib, "glStencilOp");
        _stencilMask = (delegate* unmanaged<uint, void>)Fn(lib, "glStencilMask");
        _clearStencil = (delegate* unmanaged<int, void>)Fn(lib, "glClearStencil");
        _clearColor = (delegate* unmanaged<float, float, float, float, void>)Fn(lib, "glClearColor");
        _getIntegerv = (delegate* unmanaged<uint, int*, void>)Fn(lib, "glGetIntegerv");
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Fn(lib, "glGenRenderbuffers");
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Fn(lib, "glDeleteRenderbuffers");
        _bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Fn(lib, "glBindRenderbuffer");
        _bindFramebuffer = (delegate* unmanaged<uint, uint, void>)Fn(lib, "glBindFramebuffer");
        _renderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)Fn(lib, "glRenderbufferStorage");
        _framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Fn(lib, "glFramebufferRenderbuffer");
        _readPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)Fn(lib, "glReadPixels");
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Fn(lib, "glBlitFramebuffer");
        // Set last, so if a lookup throws, available stays false and another call tries again.
        _loaded = true;
    }

    /// <summary>raylib's loader keeps each entry point in an exported variable "glad_&lt;name&gt;".</summary>
    private static void* Fn(IntPtr lib, string name)
    {
        var slot = NativeLibrary.GetExport(lib, "glad_" + name);
        // The export is the address of a variable, not of the function, so it is read once more to
        // get the pointer. A missing export already throws in GetExport; null here means that the
        // loader did not find the function.
        var fn = *(void**)slot;
        if (fn == null) throw new InvalidOperationException("OpenGL entry point " + name + " is missing");
        return fn;
    }

    public static void Enable(uint cap) => _enable(cap);
    public static void Disable(uint cap) => _disable(cap);
    public static void Clear(uint mask) => _clear(mask);
    public static void ClearColor(float r, float g, float b, float a) => _clearColor(r, g, b, a);
    public static void ClearStencil(int s) => _clearStencil(s);
    /// <summary>
    /// The test compares the reference with the stored value after both are combined with the mask.
    /// </summary>
    public static void StencilFunc(uint func, int reference, uint mask) => _stencilFunc(func, reference, mask);
    /// <summary>
    /// The three actions apply when the stencil test fails, when it passes but depth fails, and
    /// when both pass or there is no depth test.
    /// </summary>
    public static void StencilOp(uint fail, uint zfail, uint zpass) => _stencilOp(fail, zfail, zpass);
    /// <summary>
    /// Limits the bits that drawing may write and also those that Clear may reset, so restore a
    /// full mask before clearing the stencil.
    /// </summary>
    public static void StencilMask(uint mask) => _stencilMask(mask);
    public static void BindFramebuffer(uint id) => _bindFramebuffer(Framebuffer, id);

    /// <summary>
    /// Only for states with a single value: the driver writes straight into one int. The result
    /// stays 0 if the driver rejects the name.
    /// </summary>
    public static int GetInteger(uint what)
    {
        int v = 0;
        _getIntegerv(what, &v);
        return v;
    }

    /// <summary>A depth-stencil renderbuffer attached to the framebuffer <paramref name="fbo"/>.</summary>
    public static uint AttachDepthStencil(uint fbo, int width, int height)
    {
        uint rb = 0;
        _genRenderbuffers(1, &rb);
        _bindRenderbuffer(Renderbuffer, rb);
        // One buffer holds 24 bits of depth and 8 of stencil, so stencil values range from 0 to
        // 255.
        _renderbufferStorage(Renderbuffer, Depth24Stencil8, width, height);
        _bindRenderbuffer(Renderbuffer, 0);
        _bindFramebuffer(Framebuffer, fbo);
        _framebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, rb);
        // The earlier binding is not restored. The caller owns the returned id and frees it with
        // DeleteRenderbuffer.
        _bindFramebuffer(Framebuffer, 0);
        return rb;
    }

    public static void DeleteRenderbuffer(uint rb)
    {
        // 0 means no renderbuffer, so an id that was never created can be passed.
        if (rb != 0) _deleteRenderbuffers(1, &rb);
    }

    /// <summary>
    /// Copies the colour of a pixel rectangle from one framebuffer (0: the screen) to the same
    /// rectangle of another, unscaled. Leaves no framebuffer bound: the caller binds its target again.
    /// </summary>
    public static void CopyColor(uint fromFbo, uint toFbo, int x, int y, int w, int h)
    {
        _bindFramebuffer(ReadFramebuffer, fromFbo);
        _bindFramebuffer(DrawFramebuffer, toFbo);
        // The blit takes corners, not sizes: x 10 with w 20 runs from 10 to 30. Equal corners on
        // both sides mean no scaling, and depth and stencil are left alone. An enabled scissor
        // test still limits what is written.
        _blitFramebuffer(x, y, x + w, y + h, x, y, x + w, y + h, ColorBufferBit, Nearest);
        _bindFramebuffer(Framebuffer, 0);
    }

    /// <summary>RGBA bytes of a block of the bound read framebuffer, bottom row first.</summary>
    public static void ReadPixels(int x, int y, int w, int h, byte[] into)
    {
        // The array needs at least w * h * 4 bytes, 20000 for a block of 100 x 50, because the
        // driver writes with no bounds check. Pinning keeps the garbage collector from moving it
        // during the call.
        fixed (byte* p = into) _readPixels(x, y, w, h, Rgba, UnsignedByte, p);
    }
}
