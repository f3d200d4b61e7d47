/*
 * Checks shader programs by drawing small pictures whose result can be worked out per pixel: a
 * blur, a shine band and a masked distortion, plus a shader that fails to compile. The blur and
 * shine tests call the renderer's Blit directly on textures. The distortion test goes the whole
 * way instead: a command buffer draws a mask during the camera's frame, then a post effect on the
 * camera blits the image through the distortion material. Its Graphics.Blit call reaches the
 * renderer through a static handler, which has to be set before the frame and cleared afterwards.
 */
using Vorn.Engine;
using EngineTexture2D = Vorn.Engine.Texture2D;
using EngineRenderTexture = Vorn.Engine.RenderTexture;
using EngineColor = Vorn.Engine.Color;
using Material = Vorn.Engine.Material;
using EngineShader = Vorn.Engine.Shader;

namespace Vorn.Desktop.Tests;

public sealed partial class GlTests
{
    /// <summary>A picture of <paramref name="w"/> × <paramref name="h"/> from a colour per pixel.</summary>
    private static EngineTexture2D Picture(int w, int h, Func<int, int, Color32> at, string name)
    {
        var t = new EngineTexture2D(w, h) { name = name };
        var px = new Color32[w * h];
        // Pixels are stored row by row from the bottom, so in a picture 32 wide the pixel (3, 2)
        // lands at index 67.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) px[y * w + x] = at(x, y);
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    private static readonly Color32 _black = new(0, 0, 0, 255), _white = new(255, 255, 255, 255);

    [DisplayFact]
    public void AShaderThatDoesNotCompileReadsAsNotSupported()
    {
        // The name has to be registered for Find to return a shader at all; the source that cannot
        // compile comes in separately through the dictionary.
        EngineShader.Register("Test/Broken", new[] { ("_MainTex", ShaderPropertyType.Texture) });
        // A copy of the table, so the broken entry does not leak into the programs other tests
        // open with.
        var fragments = new Dictionary<string, string>(ShaderPrograms.Fragments) { ["Test/Broken"] = "#version 330\nnot glsl at all" };
        Open(fragments);
        Assert.False(EngineShader.Find("Test/Broken").isSupported);
        // One failed program must not mark the others as unsupported.
        Assert.True(EngineShader.Find("Post/Distortion").isSupported);
        Assert.True(EngineShader.Find("UI/RapidBlur").isSupported);
    }

    [DisplayFact]
    public void TheRapidBlurPassesSoftenAHardEdge()
    {
        var r = Open();
        var edge = Picture(32, 32, (x, _) => x < 16 ? _black : _white, "edge");
        var rt = new EngineRenderTexture(32, 32, 0);
        var blur = new Material(EngineShader.Find("UI/RapidBlur"));
        blur.SetFloat("_DownSampleValue", 1.5f);
        r.Blit(edge, rt, blur, 0);
        // The second pass reads the first one's result, so it needs a target of its own.
        var rt2 = new EngineRenderTexture(32, 32, 0);
        r.Blit(rt, rt2, blur, 2);
        var shot = ReadAll(r, rt2, "rapid-blur");
        // Columns 15 and 16 are the two sides of the edge, 0 and 255 in the source. Landing
        // between 20 and 235 shows each took in some of the other; columns 4 and 28 lie too far
        // off to change.
        Assert.InRange((int)shot.GetPixel32(15, 16).r, 20, 235);
        Assert.InRange((int)shot.GetPixel32(16, 16).r, 20, 235);
        Near(_black, shot.GetPixel32(4, 16), "far left stays black");
        Near(_white, shot.GetPixel32(28, 16), "far right stays white");
    }

    [DisplayFact]
    public void TheShineBandLightsTheColumnAtItsOffset()
    {
        var r = Open();
        var dark = Solid(40, 8, new Color32(40, 40, 40, 255), "dark");
        var rt = new EngineRenderTexture(40, 8, 0);
        var shiny = new Material(EngineShader.Find("UI/Shiny"));
        shiny.SetColor("_ShinyColor", new EngineColor(1, 0.8f, 0, 1));
        // _Offset 0 puts the band in the middle, −0.5 a quarter from the left, −2 off the image.
        foreach (var (offset, lit) in new[] { (0f, 20), (-0.5f, 10) })
        {
            shiny.SetFloat("_Offset", offset);
            r.Blit(dark, rt, shiny, -1);
            var shot = ReadAll(r, rt, $"shine-{offset}");
            var c = shot.GetPixel32(lit, 4);
            Assert.True(c.r > 200 && c.g > 160 && c.b < 80, $"offset {offset}: column {lit} should be lit, got {c}");
            Near(new Color32(40, 40, 40, 255), shot.GetPixel32(lit + 10, 4), $"offset {offset}: away from the band");
        }
        shiny.SetFloat("_Offset", -2f);
        r.Blit(dark, rt, shiny, -1);
        var off = ReadAll(r, rt, "shine-off");
        for (int x = 0; x < 40; x += 5) Near(new Color32(40, 40, 40, 255), off.GetPixel32(x, 4), "no band at −2");
    }

    private sealed class DistortEffect : Behaviour, IPostEffect
    {
        public Material? mat;
        public void OnRenderImage(EngineRenderTexture source, EngineRenderTexture destination) => Graphics.Blit(source, destination, mat);
    }

    [DisplayFact]
    public void ACommandBufferMaskDrawnAfterOpaqueDisplacesTheStripesWhereItIsWhite()
    {
        var r = Open();
        // The handler is static and would outlive this test, hence the finally that clears it even
        // when an assertion fails.
        Graphics.blitHandler = r.Blit;
        try
        {
            var rt = new EngineRenderTexture(64, 64, 24);
            var cam = BlackCamera(rt);
            // Half the view height is 32 units, so 64 units fill 64 pixels and one unit is one
            // pixel, matching the sprites' 1 pixel per unit.
            cam.orthographicSize = 32;
            // Vertical stripes 8 pixels wide: a sprite of the whole view.
            var stripes = Picture(64, 64, (x, _) => (x / 8) % 2 == 0 ? _black : _white, "stripes");
            var bg = new GameObject("bg").AddComponent<SpriteRenderer>();
            bg.sprite = Sprite.Create(stripes, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 1);
            // The mask: a white sprite over the top half of the view, drawn only into the mask.
            var maskGo = new GameObject("mask");
            maskGo.transform.position = new Vector3(0, 16, 0);
            var mask = maskGo.AddComponent<SpriteRenderer>();
            mask.sprite = Sprite.Create(Solid(64, 32, _white, "white"), new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f), 1);
            // Keeps the camera from drawing the white sprite into the picture itself; the command
            // buffer still draws it, as DrawRenderer names it directly.
            mask.enabled = false;

            var id = EngineShader.PropertyToID("_DistortMaskTex");
            var cb = new CommandBuffer { name = "mask" };
            cb.GetTemporaryRT(id, 64, 64, 0, FilterMode.Bilinear, RenderTextureFormat.R8);
            cb.SetRenderTarget(id);
            cb.ClearRenderTarget(true, true, new EngineColor(0, 0, 0, 1));
            cb.DrawRenderer(mask, new Material(EngineShader.Find("Sprites/Default")));
            cam.AddCommandBuffer(CameraEvent.AfterForwardOpaque, cb);
            var fx = cam.gameObject.AddComponent<DistortEffect>();
            fx.mat = new Material(EngineShader.Find("Post/Distortion"));
            // The strength is a fraction of the image width: 4/64 of 64 pixels moves the stripes
            // by 4.
            fx.mat.SetFloat("_DistortStrength", 4f / 64f);

            var before = RenderTexture.temporaryCount;
            EngineLoop.Current.Step(1 / 60f);
            r.Render(DrawList.Build());
            // The buffer never releases its temporary texture, so these two checks expect the
            // frame to hand it back and to clear the global it was bound to.
            Assert.Equal(before, RenderTexture.temporaryCount);
            Assert.Null(EngineShader.GetGlobalTexture(id));
            var shot = ReadAll(r, rt, "distortion");
            // Bottom half: the stripes as they are (x 2 black, x 10 white).
            Near(_black, shot.GetPixel32(2, 16), "bottom, first stripe");
            Near(_white, shot.GetPixel32(10, 16), "bottom, second stripe");
            // Top half: shifted right by 4 pixels (x 10 now shows x 6, black; x 2 shows the edge).
            Near(_black, shot.GetPixel32(10, 48), "top, shifted stripe");
            // x 18 now shows x 14, which is white, where the unshifted picture is black. x 6 would
            // turn white if the shift went left.
            Near(_white, shot.GetPixel32(18, 48), "top, shifted stripe");
            Near(_black, shot.GetPixel32(6, 48), "top, shifted stripe");
        }
        finally { Graphics.blitHandler = null; }
    }
}
