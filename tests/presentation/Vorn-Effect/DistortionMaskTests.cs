/*
 * Checks the command buffers that distortion masks hang on a camera. Enabling a mask finds its
 * camera, fills a buffer and attaches it after the opaque geometry; disabling it takes the buffer
 * off again. Particles use the UI camera instead and also give it the post effect that they share.
 */
using Vorn.Engine;

namespace Vorn.Effect.Tests;

public class DistortionMaskTests : EngineTest
{
    private static Camera Cam(string name, string tag = "Untagged")
    {
        var go = new GameObject(name) { tag = tag };
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void TheMaskBufferIsAttachedAfterOpaqueWhileEnabled()
    {
        var main = Cam("Main", "MainCamera");
        var go = new GameObject("smoke");
        var sr = go.AddComponent<SpriteRenderer>();
        var mask = go.AddComponent<CBufferDistortMask>();
        // Adding the component enables it at once, so camera and buffer are there without a frame
        // step.
        Assert.Same(main, mask.renderCam);
        var cb = main.GetCommandBuffers(CameraEvent.AfterForwardOpaque).Single();
        Assert.Same(mask.CB, cb);
        Assert.Empty(main.GetCommandBuffers(CameraEvent.BeforeForwardOpaque));
        var c = cb.commands;
        Assert.Equal(new[] { RenderCommandType.GetTemporaryRT, RenderCommandType.SetRenderTarget, RenderCommandType.ClearRenderTarget, RenderCommandType.DrawRenderer }, c.Select(x => x.type));
        var id = Shader.PropertyToID("_DistortMaskTex");
        // The mask target is a small single-channel texture of 64 by 64 without depth; it is
        // cleared to black before the renderer is drawn into it.
        Assert.Equal((id, 64, 64, 0, FilterMode.Bilinear, RenderTextureFormat.R8), (c[0].nameID, c[0].width, c[0].height, c[0].depthBuffer, c[0].filter, c[0].format));
        Assert.Equal(id, c[1].target.nameID);
        Assert.Equal((true, true, new Color(0, 0, 0, 1)), (c[2].clearDepth, c[2].clearColor, c[2].backgroundColor));
        Assert.Same(sr, c[3].renderer);
        Assert.Same(sr.material, c[3].material);
        Assert.Same(mask.material, c[3].material);

        mask.enabled = false;
        Assert.Empty(main.GetCommandBuffers(CameraEvent.AfterForwardOpaque));
        Assert.Null(mask.CB);
        // Disabling also empties the buffer, so a reference kept elsewhere draws nothing. Enabling
        // again builds a new buffer rather than reviving this one.
        Assert.Empty(cb.commands);
        mask.enabled = true;
        Assert.NotSame(cb, main.GetCommandBuffers(CameraEvent.AfterForwardOpaque).Single());
    }

    [Fact]
    public void ParticlesGiveTheUiCameraADistortionEffectOnce()
    {
        // The camera has the name but no tag, which is enough for the particles to find it.
        var ui = Cam("UICamera");
        var a = new GameObject("a", typeof(SpriteRenderer)).AddComponent<DistortParticle>();
        var b = new GameObject("b", typeof(SpriteRenderer)).AddComponent<DistortParticle>();
        var fx = ui.GetComponents<DistortionEffect>().Single();
        Assert.Equal(Shader.Find("Post/Distortion"), fx.shader);
        Assert.Equal(0.015f, fx.DistortStrength);
        Assert.Same(ui, a.renderCam);
        // Each particle owns a buffer although the effect exists once, so disabling b must remove
        // b's buffer alone.
        Assert.Equal(2, ui.GetCommandBuffers(CameraEvent.AfterForwardOpaque).Length);
        b.enabled = false;
        Assert.Same(a.CB, ui.GetCommandBuffers(CameraEvent.AfterForwardOpaque).Single());
    }

    [Fact]
    public void WithoutACameraNothingIsAttachedAndOneWarningIsLogged()
    {
        var go = new GameObject("smoke", typeof(SpriteRenderer));
        var mask = go.AddComponent<CBufferDistortMask>();
        mask.enabled = false;
        // The mask has now been enabled twice without a camera; the warning may appear just once.
        mask.enabled = true;
        Assert.Null(mask.CB);
        Assert.Single(Warnings, w => w.Contains("CBufferDistortMask") && w.Contains("no camera"));
    }
}
