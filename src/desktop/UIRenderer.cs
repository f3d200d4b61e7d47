using Raylib_cs;
using Vorn.Engine;
using EngineMatrix = Vorn.Engine.Matrix4x4;
using NMatrix = System.Numerics.Matrix4x4;
using EngineTexture = Vorn.Engine.Texture;
using EngineRenderTexture = Vorn.Engine.RenderTexture;
using EngineTexture2D = Vorn.Engine.Texture2D;
using EngineColor = Vorn.Engine.Color;
using Material = Vorn.Engine.Material;

namespace Vorn.Desktop;

/// <summary>
/// Draws the engine's draw list with rlgl: every camera in depth order into its target (the
/// screen or its render texture) with its clear flags and viewport, then the overlay canvases,
/// then the GUI list. Rect clips become scissor rectangles, stencil masks use the stencil buffer,
/// post effects run through render textures and <see cref="Blit"/>. Batches whose program reads
/// texture coordinates 1 to 3 ("UI/TextOutline") are drawn from a vertex array of their own.
/// </summary>
internal sealed class UIRenderer : IDisposable
{
    private const int RlTriangles = 0x0004, RlQuads = 0x0007;
    private static readonly int _mainTexId = Vorn.Engine.Shader.PropertyToID("_MainTex");
    private static readonly int _colorId = Vorn.Engine.Shader.PropertyToID("_Color");

    private readonly GpuTextures _textures;
    private readonly ShaderPrograms _programs;
    private int _screenWidth = 1, _screenHeight = 1;
    private EngineRenderTexture? _boundTarget;
    private bool _boundScreen;
    private int _viewX, _viewY, _viewW = 1, _viewH = 1;
    private EngineMatrix _viewProjection = EngineMatrix.identity;
    private StencilMode _stencil = StencilMode.None;
    private int _stencilRef = -1;
    private bool _colorOff;
    private bool _scissorOn;

    public UIRenderer(GpuTextures textures, ShaderPrograms programs)
    {
        _textures = textures;
        _programs = programs;
    }

    /// <summary>Batches drawn in the last frame (for diagnostics and tests).</summary>
    public int lastBatchCount { get; private set; }

    public GpuTextures textures => _textures;

    /// <summary>Seconds fed to shaders that animate ("UI/ColorFlash").</summary>
    public float time { get; set; }

    public void SetScreenSize(int width, int height)
    {
        _screenWidth = Math.Max(1, width);
        _screenHeight = Math.Max(1, height);
    }

    /// <summary>Draws a whole frame's lists (the screen is cleared first by the host).</summary>
    public void Render(DrawFrame frame)
    {
        lastBatchCount = 0;
        // UI quads come in either winding.
        Rlgl.DisableBackfaceCulling();
        _boundScreen = false;
        _boundTarget = null;
        foreach (var list in frame.cameras) DrawCamera(list);
        DrawList(frame.overlay, null, clearStencil: true);
        Flush();
        ResetState();
        ReleaseBufferTargets();
        BindTarget(null);
    }

    private void DrawCamera(CameraDrawList list)
    {
        var target = list.targetTexture;
        if (list.postEffects.Count == 0)
        {
            DrawList(list, target, clearStencil: true);
            return;
        }
        // Post effects: draw into a temporary image of the target's size, let each effect write the
        // next one, then copy the last into the camera's own target. A camera that keeps what earlier
        // cameras drew (clearing depth only, or nothing) starts from a copy of the target and gives
        // back only its own pixel rectangle, so the cameras below it stay on the target.
        var (tw, th) = target != null ? (target!.width, target!.height) : (_screenWidth, _screenHeight);
        var src = EngineRenderTexture.GetTemporary(tw, th, 24);
        bool keeps = list.clearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing;
        if (keeps) CopyTarget(target, src, 0, 0, tw, th);
        DrawList(list, src, clearStencil: true);
        Flush();
        foreach (var effect in list.postEffects)
        {
            var dst = EngineRenderTexture.GetTemporary(tw, th, 24);
            try { effect.OnRenderImage(src, dst); }
            catch (Exception e) { Vorn.Engine.Debug.LogException(e); }
            EngineRenderTexture.ReleaseTemporary(src);
            src = dst;
        }
        if (keeps)
        {
            var r = list.pixelRect;
            int x = Math.Clamp((int)MathF.Round(r.x), 0, tw), y = Math.Clamp((int)MathF.Round(r.y), 0, th);
            int w = Math.Clamp((int)MathF.Round(r.xMax), 0, tw) - x, h = Math.Clamp((int)MathF.Round(r.yMax), 0, th) - y;
            if (w > 0 && h > 0) CopyTarget(src, target, x, y, w, h);
        }
        else Blit(src, target, null, -1);
        EngineRenderTexture.ReleaseTemporary(src);
    }

    /// <summary>Copies a pixel rectangle of one target (null: the screen) into the same place of another.</summary>
    private void CopyTarget(EngineRenderTexture? from, EngineRenderTexture? to, int x, int y, int w, int h)
    {
        Flush();
        ResetState();
        uint fromFbo = from != null ? _textures.Target(from!).Framebuffer : 0;
        uint toFbo = to != null ? _textures.Target(to!).Framebuffer : 0;
        Gl.CopyColor(fromFbo, toFbo, x, y, w, h);
        _boundScreen = false;
        _boundTarget = null;
        BindTarget(to);
    }

    private void DrawList(CameraDrawList list, EngineRenderTexture? target, bool clearStencil)
    {
        Flush();
        var (tw, th) = BindTarget(target);
        var r = list.pixelRect;
        int x = (int)MathF.Round(r.x), y = (int)MathF.Round(r.y), w = (int)MathF.Round(r.width), h = (int)MathF.Round(r.height);
        if (list.camera == null) { x = 0; y = 0; w = tw; h = th; }
        if (w <= 0 || h <= 0) return;
        EnterCamera(list, target, x, y, w, h);
        Clear(list.clearFlags, list.backgroundColor, clearStencil);
        if (list.skybox != null && FillSky(list.skybox!)) EnterCamera(list, target, x, y, w, h);
        var batches = list.batches;
        int opaque = Math.Clamp(list.opaqueBatchCount, 0, batches.Count);
        if (RunCommandBuffers(list, CameraEvent.BeforeForwardOpaque, target)) EnterCamera(list, target, x, y, w, h);
        // The opaque part is depth tested, written and culled: back faces, or front faces in a list
        // built with the culling switch on (mirrored geometry has its winding reversed).
        if (opaque > 0) EnterDepth(list.invertCulling);
        for (int i = 0; i < opaque; i++) DrawBatch(batches[i]);
        Flush();
        LeaveDepth();
        if (RunCommandBuffers(list, CameraEvent.AfterForwardOpaque, target)) EnterCamera(list, target, x, y, w, h);
        for (int i = opaque; i < batches.Count; i++) DrawBatch(batches[i]);
        Flush();
        ResetState();
    }

    private bool _depthOn;

    /// <summary>Depth test and write on, faces wound counter-clockwise on screen culled (clockwise with
    /// <paramref name="invert"/>): a face wound clockwise as the camera sees it is a front face.</summary>
    private void EnterDepth(bool invert)
    {
        Flush();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // GL calls counter-clockwise faces front: cull those to keep the clockwise ones.
        Rlgl.SetCullFace(invert ? 1 : 0);
        _depthOn = true;
    }

    private void LeaveDepth()
    {
        if (!_depthOn) return;
        Flush();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetCullFace(1);
        _depthOn = false;
    }

    /// <summary>Fills the bound viewport through a sky-box material (its main texture, or white, over the
    /// whole viewport); true when it drew (the camera's matrices must then be bound again).</summary>
    private bool FillSky(Material sky)
    {
        Flush();
        ResetState();
        Rlgl.SetMatrixProjection(ToNumerics(EngineMatrix.Ortho(0, 1, 0, 1, -1, 1)));
        Rlgl.SetMatrixModelView(NMatrix.Identity);
        var program = _programs.For(sky.shader.name);
        var texture = sky.mainTexture;
        UseProgram(program, sky, null, texture);
        Emit(_textures.Resolve(texture), _unitQuad, _unitQuadIndices);
        Flush();
        Raylib.EndShaderMode();
        return true;
    }

    private static readonly DrawVertex[] _unitQuad =
    {
        new() { position = new Vector3(0, 0, 0), color = new Color32(255, 255, 255, 255), uv0 = new Vector2(0, 0) },
        new() { position = new Vector3(0, 1, 0), color = new Color32(255, 255, 255, 255), uv0 = new Vector2(0, 1) },
        new() { position = new Vector3(1, 1, 0), color = new Color32(255, 255, 255, 255), uv0 = new Vector2(1, 1) },
        new() { position = new Vector3(1, 0, 0), color = new Color32(255, 255, 255, 255), uv0 = new Vector2(1, 0) },
    };

    private static readonly int[] _unitQuadIndices = { 0, 1, 2, 2, 3, 0 };

    /// <summary>Binds a camera's target, viewport and matrices.</summary>
    private void EnterCamera(CameraDrawList list, EngineRenderTexture? target, int x, int y, int w, int h)
    {
        Flush();
        ResetState();
        BindTarget(target);
        _viewX = x; _viewY = y; _viewW = w; _viewH = h;
        Rlgl.Viewport(x, y, w, h);
        _viewProjection = list.projectionMatrix * list.worldToCameraMatrix;
        Rlgl.SetMatrixProjection(ToNumerics(list.projectionMatrix));
        Rlgl.SetMatrixModelView(ToNumerics(list.worldToCameraMatrix));
    }

    // ---- command buffers ----

    /// <summary>Temporary targets that command buffers got by property id this frame.</summary>
    private readonly List<(int nameID, EngineRenderTexture texture)> _bufferTargets = new();

    /// <summary>Carries out the command buffers of a camera event; true when any ran (the camera's
    /// state must then be bound again).</summary>
    private bool RunCommandBuffers(CameraDrawList list, CameraEvent evt, EngineRenderTexture? cameraTarget)
    {
        var buffers = list.GetCommandBuffers(evt);
        if (buffers.Count == 0) return false;
        foreach (var cb in buffers)
            foreach (var c in cb.commands)
            {
                try { Run(c, list, cameraTarget); }
                catch (Exception e) { Vorn.Engine.Debug.LogException(e); }
            }
        return true;
    }

    private void Run(in RenderCommand c, CameraDrawList list, EngineRenderTexture? cameraTarget)
    {
        switch (c.type)
        {
            case RenderCommandType.GetTemporaryRT:
            {
                ReleaseBufferTarget(c.nameID);
                var rt = EngineRenderTexture.GetTemporary(c.width, c.height, c.depthBuffer, c.format, c.filter);
                _bufferTargets.Add((c.nameID, rt));
                Vorn.Engine.Shader.SetGlobalTexture(c.nameID, rt);
                break;
            }
            case RenderCommandType.ReleaseTemporaryRT:
                ReleaseBufferTarget(c.nameID);
                break;
            case RenderCommandType.SetRenderTarget:
            {
                Flush();
                ResetState();
                var (w, h) = BindTarget(ResolveTarget(c.target, cameraTarget));
                _viewX = 0; _viewY = 0; _viewW = w; _viewH = h;
                Rlgl.Viewport(0, 0, w, h);
                break;
            }
            case RenderCommandType.ClearRenderTarget:
            {
                Flush();
                uint mask = 0;
                if (c.clearColor)
                {
                    Gl.ClearColor(c.backgroundColor.r, c.backgroundColor.g, c.backgroundColor.b, c.backgroundColor.a);
                    mask |= Gl.ColorBufferBit;
                }
                if (c.clearDepth) mask |= Gl.DepthBufferBit;
                if (mask == 0) break;
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(_viewX, _viewY, _viewW, _viewH);
                Gl.Clear(mask);
                Rlgl.DisableScissorTest();
                _scissorOn = false;
                break;
            }
            case RenderCommandType.DrawRenderer:
            {
                var b = Engine.DrawList.CommandRendererBatch(c.renderer!, c.material!);
                if (b == null) break;
                _viewProjection = list.projectionMatrix * list.worldToCameraMatrix;
                Rlgl.SetMatrixProjection(ToNumerics(list.projectionMatrix));
                Rlgl.SetMatrixModelView(ToNumerics(list.worldToCameraMatrix));
                DrawBatch(b);
                Flush();
                Raylib.EndShaderMode();
                break;
            }
            case RenderCommandType.Blit:
            {
                EngineTexture? src = c.source.isCameraTarget ? cameraTarget : ResolveTarget(c.source, cameraTarget);
                if (src == null && !c.source.isCameraTarget) src = c.source.texture;
                if (src == null) { Vorn.Engine.Debug.LogError($"Command buffer blit: no source {c.source}"); break; }
                Blit(src, ResolveTarget(c.target, cameraTarget), c.material, c.pass);
                break;
            }
            case RenderCommandType.SetGlobalFloat:
                Vorn.Engine.Shader.SetGlobalFloat(c.nameID, c.value);
                break;
        }
    }

    private EngineRenderTexture? ResolveTarget(RenderTargetIdentifier id, EngineRenderTexture? cameraTarget)
    {
        if (id.isCameraTarget) return cameraTarget;
        if (id.texture is EngineRenderTexture rt) return rt;
        foreach (var (nameID, texture) in _bufferTargets) if (nameID == id.nameID) return texture;
        return cameraTarget;
    }

    private void ReleaseBufferTarget(int nameID)
    {
        for (int i = _bufferTargets.Count - 1; i >= 0; i--)
        {
            if (_bufferTargets[i].nameID != nameID) continue;
            EngineRenderTexture.ReleaseTemporary(_bufferTargets[i].texture);
            _bufferTargets.RemoveAt(i);
            if (Vorn.Engine.Shader.GetGlobalTexture(nameID) is EngineRenderTexture) Vorn.Engine.Shader.SetGlobalTexture(nameID, null);
        }
    }

    /// <summary>Gives back the targets command buffers still hold at the end of the frame.</summary>
    private void ReleaseBufferTargets()
    {
        while (_bufferTargets.Count > 0) ReleaseBufferTarget(_bufferTargets[^1].nameID);
    }

    private void Clear(CameraClearFlags flags, EngineColor bg, bool stencil)
    {
        uint mask = 0;
        if (flags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
        {
            Gl.ClearColor(bg.r, bg.g, bg.b, bg.a);
            mask |= Gl.ColorBufferBit | Gl.DepthBufferBit;
        }
        else if (flags == CameraClearFlags.Depth) mask |= Gl.DepthBufferBit;
        if (stencil) { Gl.ClearStencil(0); mask |= Gl.StencilBufferBit; }
        if (mask == 0) return;
        Gl.StencilMask(0xFF);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(_viewX, _viewY, _viewW, _viewH);
        Gl.Clear(mask);
        Rlgl.DisableScissorTest();
        _scissorOn = false;
    }

    private (int w, int h) BindTarget(EngineRenderTexture? target)
    {
        if (target != null)
        {
            var e = _textures.Target(target!);
            if (!ReferenceEquals(_boundTarget, target) || _boundScreen)
            {
                Rlgl.EnableFramebuffer(e.Framebuffer);
                _boundTarget = target;
                _boundScreen = false;
            }
            return (e.Width, e.Height);
        }
        if (!_boundScreen)
        {
            Rlgl.DisableFramebuffer();
            _boundScreen = true;
            _boundTarget = null;
        }
        return (_screenWidth, _screenHeight);
    }

    private static void Flush() => Rlgl.DrawRenderBatchActive();

    private void ResetState()
    {
        if (_stencil != StencilMode.None) { Gl.Disable(Gl.StencilTest); _stencil = StencilMode.None; }
        _stencilRef = -1;
        if (_colorOff) { Rlgl.ColorMask(true, true, true, true); _colorOff = false; }
        if (_scissorOn) { Rlgl.DisableScissorTest(); _scissorOn = false; }
        Gl.StencilMask(0xFF);
    }

    private void DrawBatch(Engine.DrawBatch b)
    {
        if (b.vertexCount == 0 || b.indexCount == 0) return;
        Flush();
        lastBatchCount++;
        ApplyStencil(b.stencilMode, b.stencilRef, b.colorWrite);
        if (b.hasClipRect)
        {
            var (sx, sy, sw, sh) = ScissorOf(b.clipRect, b.vertices[0].position.z);
            if (sw <= 0 || sh <= 0) return;
            if (!_scissorOn) { Rlgl.EnableScissorTest(); _scissorOn = true; }
            Rlgl.Scissor(sx, sy, sw, sh);
        }
        else if (_scissorOn) { Rlgl.DisableScissorTest(); _scissorOn = false; }

        var material = b.material;
        var texture = b.texture;
        var program = material == null ? _programs.defaultProgram : _programs.For(material.shader.name);
        if (program.ExtraChannels && !b.hasExtraChannels) program = _programs.defaultProgram;
        // Canvas graphics carry their colour in their vertices; renderers are tinted by their material.
        UseProgram(program, material, b.properties, texture, tinted: b.canvas == null);
        var id = _textures.Resolve(texture);
        if (program.ExtraChannels) EmitWithExtraChannels(program, id, b);
        else Emit(id, b.vertices, b.indices);
    }

    // position 3, uv0 2, colour 4, uv1 4, uv2 4, uv3 4
    private const int ExtraStride = 21;
    private uint _extraVao, _extraVbo;
    private int _extraCapacity;
    private float[] _extraData = Array.Empty<float>();

    /// <summary>
    /// A batch whose program reads uv1 to uv3: rlgl's immediate batch has one texture coordinate,
    /// so the triangles go from a vertex array of our own with those channels as attributes.
    /// </summary>
    private unsafe void EmitWithExtraChannels(ShaderPrograms.Program p, uint textureId, Engine.DrawBatch b)
    {
        var v = b.vertices;
        var idx = b.indices;
        ReadOnlySpan<Vector4> uv1 = b.uv1, uv2 = b.uv2, uv3 = b.uv3;
        var floats = idx.Length * ExtraStride;
        if (_extraData.Length < floats) _extraData = new float[Math.Max(floats, _extraData.Length * 2)];
        var n = 0;
        for (var i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = idx[i], c = idx[i + 1], d = idx[i + 2];
            if ((uint)a >= (uint)v.Length || (uint)c >= (uint)v.Length || (uint)d >= (uint)v.Length) continue;
            PutVertex(n++, v[a], uv1[a], uv2[a], uv3[a]);
            PutVertex(n++, v[c], uv1[c], uv2[c], uv3[c]);
            PutVertex(n++, v[d], uv1[d], uv2[d], uv3[d]);
        }
        if (n == 0) return;
        var bytes = n * ExtraStride * sizeof(float);
        if (_extraVao == 0) _extraVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_extraVao);
        fixed (float* data = _extraData)
        {
            if (_extraVbo == 0 || _extraCapacity < bytes)
            {
                if (_extraVbo != 0) Rlgl.UnloadVertexBuffer(_extraVbo);
                _extraCapacity = Math.Max(bytes, _extraCapacity * 2);
                _extraVbo = Rlgl.LoadVertexBuffer(null, _extraCapacity, true);
            }
            Rlgl.EnableVertexBuffer(_extraVbo);
            Rlgl.UpdateVertexBuffer(_extraVbo, data, bytes, 0);
        }
        const int stride = ExtraStride * sizeof(float);
        Attribute(p.AttribPosition, 3, 0);
        Attribute(p.AttribUv0, 2, 3);
        Attribute(p.AttribColor, 4, 5);
        Attribute(p.AttribUv1, 4, 9);
        Attribute(p.AttribUv2, 4, 13);
        Attribute(p.AttribUv3, 4, 17);
        if (p.Mvp >= 0) Rlgl.SetUniformMatrix(p.Mvp, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(textureId);
        Rlgl.DrawVertexArray(0, n);
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();

        void Attribute(int location, int size, int offset)
        {
            if (location < 0) return;
            Rlgl.SetVertexAttribute((uint)location, size, 0x1406, false, stride, offset * sizeof(float));
            Rlgl.EnableVertexAttribute((uint)location);
        }
    }

    private void PutVertex(int slot, in DrawVertex vx, Vector4 uv1, Vector4 uv2, Vector4 uv3)
    {
        var o = slot * ExtraStride;
        _extraData[o] = vx.position.x; _extraData[o + 1] = vx.position.y; _extraData[o + 2] = vx.position.z;
        _extraData[o + 3] = vx.uv0.x; _extraData[o + 4] = vx.uv0.y;
        _extraData[o + 5] = vx.color.r / 255f; _extraData[o + 6] = vx.color.g / 255f; _extraData[o + 7] = vx.color.b / 255f; _extraData[o + 8] = vx.color.a / 255f;
        Put4(o + 9, uv1); Put4(o + 13, uv2); Put4(o + 17, uv3);
    }

    private void Put4(int at, Vector4 value)
    {
        _extraData[at] = value.x; _extraData[at + 1] = value.y; _extraData[at + 2] = value.z; _extraData[at + 3] = value.w;
    }

    /// <summary>The triangles of one batch; quads laid out as (a, b, c, c, d, a) go as rlgl quads.</summary>
    internal static unsafe void Emit(uint textureId, ReadOnlySpan<DrawVertex> v, ReadOnlySpan<int> idx)
    {
        // rlgl forgets the texture when the primitive mode changes: choose the mode first.
        if (!IsQuadList(idx, v.Length))
        {
            Triangles(textureId, v, idx, &Put);
            return;
        }
        Rlgl.Begin(RlQuads);
        Rlgl.SetTexture(textureId);
        for (var i = 0; i < idx.Length; i += 6)
        {
            Put(v[idx[i]]); Put(v[idx[i + 1]]); Put(v[idx[i + 2]]); Put(v[idx[i + 4]]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The same for the GUI list's vertices.</summary>
    internal static unsafe void Emit(uint textureId, ReadOnlySpan<UIVertex> v, ReadOnlySpan<int> idx) => Triangles(textureId, v, idx, &Put);

    /// <summary>Indexed triangles as an rlgl triangle list; triangles with an index out of range are skipped.</summary>
    private static unsafe void Triangles<TVertex>(uint textureId, ReadOnlySpan<TVertex> v, ReadOnlySpan<int> idx, delegate*<in TVertex, void> put)
    {
        Rlgl.Begin(RlTriangles);
        Rlgl.SetTexture(textureId);
        for (var i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
            put(v[a]); put(v[b]); put(v[c]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    internal static bool IsQuadList(ReadOnlySpan<int> idx, int vertexCount)
    {
        if (idx.Length % 6 != 0) return false;
        for (var i = 0; i < idx.Length; i += 6)
        {
            if (idx[i + 3] != idx[i + 2] || idx[i + 5] != idx[i]) return false;
            if ((uint)idx[i] >= (uint)vertexCount || (uint)idx[i + 1] >= (uint)vertexCount
                || (uint)idx[i + 2] >= (uint)vertexCount || (uint)idx[i + 4] >= (uint)vertexCount) return false;
        }
        return true;
    }

    private static void Put(in DrawVertex v)
    {
        var c = v.color;
        Rlgl.Color4ub(c.r, c.g, c.b, c.a);
        Rlgl.TexCoord2f(v.uv0.x, v.uv0.y);
        Rlgl.Vertex3f(v.position.x, v.position.y, v.position.z);
    }

    private static void Put(in UIVertex v)
    {
        var c = v.color;
        Rlgl.Color4ub(c.r, c.g, c.b, c.a);
        Rlgl.TexCoord2f(v.uv0.x, v.uv0.y);
        Rlgl.Vertex3f(v.position.x, v.position.y, v.position.z);
    }

    private void ApplyStencil(StencilMode mode, int reference, bool colorWrite)
    {
        if (mode == StencilMode.None)
        {
            if (_stencil != StencilMode.None) Gl.Disable(Gl.StencilTest);
        }
        else
        {
            if (_stencil == StencilMode.None) Gl.Enable(Gl.StencilTest);
            switch (mode)
            {
                case StencilMode.Test:
                    Gl.StencilFunc(Gl.Equal, reference, 0xFF);
                    Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Keep);
                    Gl.StencilMask(0);
                    break;
                case StencilMode.Push:
                    Gl.StencilFunc(Gl.Equal, reference - 1, 0xFF);
                    Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Incr);
                    Gl.StencilMask(0xFF);
                    break;
                case StencilMode.Pop:
                    Gl.StencilFunc(Gl.Equal, reference, 0xFF);
                    Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Decr);
                    Gl.StencilMask(0xFF);
                    break;
            }
        }
        _stencil = mode;
        _stencilRef = reference;
        var off = mode == StencilMode.Pop || !colorWrite;
        if (off != _colorOff)
        {
            Rlgl.ColorMask(!off, !off, !off, !off);
            _colorOff = off;
        }
    }

    /// <summary>The viewport pixels covered by a clip rectangle on the world XY plane at depth <paramref name="z"/>.</summary>
    private (int x, int y, int w, int h) ScissorOf(Rect r, float z)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        Span<(float, float)> corners = stackalloc (float, float)[] { (r.xMin, r.yMin), (r.xMax, r.yMin), (r.xMax, r.yMax), (r.xMin, r.yMax) };
        var m = _viewProjection;
        foreach (var (cx, cy) in corners)
        {
            var px = m.m00 * cx + m.m01 * cy + m.m02 * z + m.m03;
            var py = m.m10 * cx + m.m11 * cy + m.m12 * z + m.m13;
            var pw = m.m30 * cx + m.m31 * cy + m.m32 * z + m.m33;
            if (MathF.Abs(pw) < 1e-6f) pw = 1e-6f;
            var sx = _viewX + (px / pw * 0.5f + 0.5f) * _viewW;
            var sy = _viewY + (py / pw * 0.5f + 0.5f) * _viewH;
            minX = MathF.Min(minX, sx); maxX = MathF.Max(maxX, sx);
            minY = MathF.Min(minY, sy); maxY = MathF.Max(maxY, sy);
        }
        var x0 = (int)MathF.Round(MathF.Max(minX, _viewX));
        var y0 = (int)MathF.Round(MathF.Max(minY, _viewY));
        var x1 = (int)MathF.Round(MathF.Min(maxX, _viewX + _viewW));
        var y1 = (int)MathF.Round(MathF.Min(maxY, _viewY + _viewH));
        return (x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Binds a program and sets its uniforms for one draw. With <paramref name="tinted"/> (renderer
    /// batches) the program's "_Color" is the block's colour, else the material's (white when it has
    /// none); otherwise (canvas graphics, whose colour is in their vertices, blits, the sky and the GUI
    /// list) it is white.
    /// </summary>
    private unsafe void UseProgram(ShaderPrograms.Program p, Material? material, MaterialPropertyBlock? block, EngineTexture? texture, bool tinted = false)
    {
        Raylib.BeginShaderMode(p.Shader);
        // Uniforms go to the bound program: bind it now, not only at the batch's draw.
        Rlgl.EnableShader(p.Shader.Id);
        var color = tinted && material != null ? material.GetColor(_colorId) : new EngineColor(1, 1, 1, 1);
        var maskClip = material != null && (material.IsKeywordEnabled(Vorn.Engine.Shader.MaskClipKeyword) || Vorn.Engine.Shader.IsKeywordEnabled(Vorn.Engine.Shader.MaskClipKeyword)) ? 1 : 0;
        // Every declared property is set on each draw (default, then material, then block), so no
        // program keeps a value that an earlier batch left in its uniforms.
        // Global values come between the default and the material. Texture properties are bound to
        // the sampler of their name (the batch texture stays the main one).
        var shader = material == null ? null : material.shader;
        if (shader != null)
            for (var i = 0; i < shader.GetPropertyCount(); i++)
            {
                var id = shader.GetPropertyNameId(i);
                var type = shader.GetPropertyType(i);
                if (type == ShaderPropertyType.Texture)
                {
                    if (id != _mainTexId) BindSampler(p, shader.ResolveProperty(id, material, block));
                    continue;
                }
                SetUniform(p, Vorn.Engine.Shader.TryGetGlobal(id, out var global) && global.type != ShaderPropertyType.Texture
                    ? global
                    : new MaterialProperty(id, type, shader.GetPropertyDefault(id), EngineMatrix.identity, null));
            }
        if (material != null)
            foreach (var prop in material.properties)
            {
                if (prop.type == ShaderPropertyType.Texture) { if (shader == null || !shader.HasProperty(prop.nameID)) BindSampler(p, prop); }
                else SetUniform(p, prop);
            }
        if (block != null && !block.isEmpty)
            foreach (var prop in block.properties)
            {
                if (prop.type == ShaderPropertyType.Texture) { if (shader == null || !shader.HasProperty(prop.nameID)) BindSampler(p, prop); continue; }
                SetUniform(p, prop);
                if (tinted && prop.nameID == _colorId) color = new EngineColor(prop.vector.x, prop.vector.y, prop.vector.z, prop.vector.w);
            }
        if (p.Color >= 0)
        {
            var c = stackalloc float[] { color.r, color.g, color.b, color.a };
            Rlgl.SetUniform(p.Color, c, (int)ShaderUniformDataType.Vec4, 1);
        }
        if (p.MaskClip >= 0) Rlgl.SetUniform(p.MaskClip, &maskClip, (int)ShaderUniformDataType.Int, 1);
        if (p.Time >= 0) { var t = time; Rlgl.SetUniform(p.Time, &t, (int)ShaderUniformDataType.Float, 1); }
        if (p.ViewRect >= 0)
        {
            var vr = stackalloc float[] { _viewX, _viewY, _viewW, _viewH };
            Rlgl.SetUniform(p.ViewRect, vr, (int)ShaderUniformDataType.Vec4, 1);
        }
        if (p.TexelSize >= 0)
        {
            float w = texture == null ? 1 : Math.Max(1, texture!.width), h = texture == null ? 1 : Math.Max(1, texture!.height);
            var ts = stackalloc float[] { 1f / w, 1f / h, w, h };
            Rlgl.SetUniform(p.TexelSize, ts, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    private EngineTexture2D? _black;

    /// <summary>Binds a texture property to the program's sampler of that name; a property without a
    /// texture samples opaque black (a mask that is not there masks nothing in).</summary>
    private void BindSampler(ShaderPrograms.Program p, in MaterialProperty prop)
    {
        if (prop.nameID == _mainTexId) return;
        var loc = p.Location(prop);
        if (loc < 0) return;
        var tex = prop.texture;
        if (tex == null)
        {
            if (_black == null)
            {
                _black = new EngineTexture2D(1, 1) { name = "black" };
                _black.SetPixel(0, 0, new EngineColor(0, 0, 0, 1));
                _black.Apply();
            }
            tex = _black;
        }
        Rlgl.SetUniformSampler(loc, _textures.Resolve(tex));
    }

    private static unsafe void SetUniform(ShaderPrograms.Program p, in MaterialProperty prop)
    {
        if (prop.nameID == _colorId || prop.nameID == _mainTexId) return;
        switch (prop.type)
        {
            case ShaderPropertyType.Float:
            case ShaderPropertyType.Range:
            {
                var loc = p.Location(prop);
                if (loc < 0) return;
                var f = prop.vector.x;
                Rlgl.SetUniform(loc, &f, (int)ShaderUniformDataType.Float, 1);
                break;
            }
            case ShaderPropertyType.Int:
            {
                var loc = p.Location(prop);
                if (loc < 0) return;
                // Integer properties are declared as floats in the programs.
                var f = prop.vector.x;
                Rlgl.SetUniform(loc, &f, (int)ShaderUniformDataType.Float, 1);
                break;
            }
            case ShaderPropertyType.Color:
            case ShaderPropertyType.Vector:
            {
                var loc = p.Location(prop);
                if (loc < 0) return;
                var v = stackalloc float[] { prop.vector.x, prop.vector.y, prop.vector.z, prop.vector.w };
                Rlgl.SetUniform(loc, v, (int)ShaderUniformDataType.Vec4, 1);
                break;
            }
        }
    }

    /// <summary>Copies <paramref name="source"/> over the whole of <paramref name="dest"/> (null:
    /// the screen) through a material and one of its shader's passes (−1: every pass in order),
    /// replacing what was there.</summary>
    public void Blit(EngineTexture source, EngineRenderTexture? dest, Material? material, int pass)
    {
        if (source == null) return;
        Flush();
        ResetState();
        var (w, h) = BindTarget(dest);
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.SetMatrixProjection(ToNumerics(EngineMatrix.Ortho(0, 1, 0, 1, -1, 1)));
        Rlgl.SetMatrixModelView(NMatrix.Identity);
        var id = _textures.Resolve(source);
        Rlgl.DisableBackfaceCulling();
        // Pass −1 draws every pass in order: the first replaces the target, later ones blend over it.
        int passes = material == null ? 1 : pass >= 0 ? 1 : ShaderPrograms.PassCount(material.shader.name);
        for (int k = 0; k < passes; k++)
        {
            var program = material == null ? _programs.defaultProgram : _programs.For(material.shader.name, pass >= 0 ? pass : k);
            UseProgram(program, material, null, source);
            if (k == 0) Rlgl.DisableColorBlend();
            else Rlgl.EnableColorBlend();
            Emit(id, _unitQuad, _unitQuadIndices);
            Flush();
        }
        Rlgl.EnableColorBlend();
        Raylib.EndShaderMode();
    }

    /// <summary>Draws the immediate-mode GUI list over the screen (GUI space: pixels, y down).</summary>
    public void RenderGUI(GUIDrawList? gui)
    {
        if (gui == null || gui.commands.Count == 0) return;
        Flush();
        ResetState();
        BindTarget(null);
        Rlgl.DisableBackfaceCulling();
        Rlgl.Viewport(0, 0, _screenWidth, _screenHeight);
        Rlgl.SetMatrixProjection(ToNumerics(EngineMatrix.Ortho(0, _screenWidth, _screenHeight, 0, -1, 1)));
        Rlgl.SetMatrixModelView(NMatrix.Identity);
        var verts = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(gui.vertices);
        var idx = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(gui.indices);
        foreach (var cmd in gui.commands)
        {
            if (cmd.indexCount <= 0 || cmd.indexStart < 0 || cmd.indexStart + cmd.indexCount > idx.Length) continue;
            Flush();
            var program = cmd.material == null ? _programs.defaultProgram : _programs.For(cmd.material.shader.name);
            UseProgram(program, cmd.material, null, cmd.texture);
            Emit(_textures.Resolve(cmd.texture), verts, idx.Slice(cmd.indexStart, cmd.indexCount));
        }
        Flush();
        Raylib.EndShaderMode();
    }

    /// <summary>Copies a render texture's pixels into a CPU texture (bottom row first).</summary>
    public void ReadBack(EngineRenderTexture source, EngineTexture2D into)
    {
        if (source == null || into == null) return;
        Flush();
        var e = _textures.Target(source);
        Rlgl.EnableFramebuffer(e.Framebuffer);
        var bytes = new byte[e.Width * e.Height * 4];
        Gl.ReadPixels(0, 0, e.Width, e.Height, bytes);
        Rlgl.DisableFramebuffer();
        _boundScreen = true;
        _boundTarget = null;
        if (into.width != e.Width || into.height != e.Height) into.Reinitialize(e.Width, e.Height);
        into.LoadRawTextureData(bytes);
        into.Apply();
    }

    /// <summary>The screen's pixels as RGBA rows, bottom row first.</summary>
    public byte[] ReadScreen()
    {
        Flush();
        BindTarget(null);
        var bytes = new byte[_screenWidth * _screenHeight * 4];
        Gl.ReadPixels(0, 0, _screenWidth, _screenHeight, bytes);
        return bytes;
    }

    internal static NMatrix ToNumerics(EngineMatrix m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);

    public void Dispose()
    {
        if (_extraVbo != 0) Rlgl.UnloadVertexBuffer(_extraVbo);
        if (_extraVao != 0) Rlgl.UnloadVertexArray(_extraVao);
        _extraVbo = _extraVao = 0;
        _programs.Dispose();
        _textures.Dispose();
    }
}
