/*
 * Checks that a command buffer stores its calls as plain data, and that a camera hands its buffers
 * to the draw list by event. The first test records one of several commands and reads the fields
 * back in order; nothing is drawn. The second builds a draw list again after each change to a
 * material or buffer, because it looks for the change in the new list.
 */
using Vorn.Engine.Tests.UI;

namespace Vorn.Engine.Tests.Rendering;

public class CommandBufferTests : UITest
{
    [Fact]
    public void BufferRecordsPlainCommandsInOrder()
    {
        var go = new GameObject("fx");
        var sr = go.AddComponent<SpriteRenderer>();
        var mat = new Material(Shader.Find("Sprites/Default"));
        var id = Shader.PropertyToID("_CbMask");
        var cb = new CommandBuffer { name = "mask" };
        cb.GetTemporaryRT(id, 64, 0, 0, FilterMode.Bilinear, RenderTextureFormat.R8);
        cb.SetRenderTarget(id);
        cb.ClearRenderTarget(true, true, new Color(0, 0, 0, 1));
        cb.DrawRenderer(sr, mat);
        cb.Blit(id, RenderTargetIdentifier.CameraTarget, mat, 2);
        cb.SetGlobalFloat("_CbValue", 0.5f);
        cb.ReleaseTemporaryRT(id);

        var c = cb.commands;
        Assert.Equal(new[]
        {
            RenderCommandType.GetTemporaryRT, RenderCommandType.SetRenderTarget, RenderCommandType.ClearRenderTarget,
            RenderCommandType.DrawRenderer, RenderCommandType.Blit, RenderCommandType.SetGlobalFloat, RenderCommandType.ReleaseTemporaryRT,
        }, c.Select(x => x.type));
        // The height was passed as 0 and is recorded as 1, while the width of 64 is kept.
        Assert.Equal((id, 64, 1, 0, FilterMode.Bilinear, RenderTextureFormat.R8), (c[0].nameID, c[0].width, c[0].height, c[0].depthBuffer, c[0].filter, c[0].format));
        Assert.Equal(id, c[1].target.nameID);
        Assert.Equal((true, true, new Color(0, 0, 0, 1)), (c[2].clearDepth, c[2].clearColor, c[2].backgroundColor));
        Assert.Same(sr, c[3].renderer);
        Assert.Same(mat, c[3].material);
        Assert.True(c[4].target.isCameraTarget);
        // For a blit, target holds the destination and source the texture read from; pass is the
        // shader pass given in the call.
        Assert.Equal((id, 2), (c[4].source.nameID, c[4].pass));
        Assert.Equal(0.5f, c[5].value);
        cb.Clear();
        Assert.Empty(cb.commands);
    }

    [Fact]
    public void CameraCarriesBuffersPerEventAndOpaqueBatchesDrawFirst()
    {
        var cam = UICamera();
        var before = new CommandBuffer();
        var after = new CommandBuffer();
        cam.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, before);
        cam.AddCommandBuffer(CameraEvent.AfterForwardOpaque, after);
        Assert.Equal(2, cam.commandBufferCount);

        var canvas = WorldCanvas();
        var a = Add<Image>("a", canvas.transform);
        var b = Add<Image>("b", canvas.transform);
        var go = new GameObject("solid") { layer = 5 };
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Create(Tex(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 100);
        // Order 10 sorts the sprite after the canvas images, so it comes last while it counts as
        // transparent.
        sr.sortingOrder = 10;

        var list = DrawList.Build().For(cam)!;
        Assert.Same(before, list.GetCommandBuffers(CameraEvent.BeforeForwardOpaque).Single());
        Assert.Same(after, list.GetCommandBuffers(CameraEvent.AfterForwardOpaque).Single());
        // Nothing is opaque by default: the order stays.
        Assert.Equal(0, list.opaqueBatchCount);
        Assert.Equal("solid", list.batches[^1].sources[0].name);

        // Queue 2000 makes the sprite opaque, where the shader's own queue is 3000. Opaque batches
        // go ahead of the others whatever their sorting order, so the sprite moves from last to
        // first despite its 10.
        sr.sharedMaterial = new Material(Shader.Find("Sprites/Default")) { renderQueue = 2000 };
        list = DrawList.Build().For(cam)!;
        Assert.Equal(1, list.opaqueBatchCount);
        Assert.Equal(new[] { "solid", "a", "b" }, list.batches.SelectMany(x => x.sources).Select(s => s.name));

        cam.RemoveCommandBuffer(CameraEvent.AfterForwardOpaque, after);
        // This buffer is attached to the other event, so the call removes nothing: removal needs
        // both the event and the buffer to match. The count of one for BeforeForwardOpaque below
        // shows it.
        cam.RemoveCommandBuffer(CameraEvent.AfterForwardOpaque, before);
        Assert.Empty(cam.GetCommandBuffers(CameraEvent.AfterForwardOpaque));
        Assert.Single(cam.GetCommandBuffers(CameraEvent.BeforeForwardOpaque));
        Assert.Empty(DrawList.Build().For(cam)!.GetCommandBuffers(CameraEvent.AfterForwardOpaque));
    }
}
