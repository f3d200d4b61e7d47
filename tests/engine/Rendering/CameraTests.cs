/*
 * Checks how a camera maps between world, screen and ray, how cameras are ordered and found, and
 * how a target texture sets the pixel rect. The conversion tests fix the pixel rect at 750 × 1334
 * first, so the expected pixels can be worked out by hand. Post effects are read both from the
 * camera and from a built draw list.
 */
using Vorn.Engine.Tests.UI;

namespace Vorn.Engine.Tests.Rendering;

public class CameraTests : UITest
{
    private sealed class Effect : Behaviour, IPostEffect
    {
        public void OnRenderImage(RenderTexture source, RenderTexture destination) { }
    }

    [Fact]
    public void OrthographicConversionsRoundTrip()
    {
        var cam = UICamera();
        cam.orthographicSize = 3.75f;
        cam.pixelRect = new Rect(0, 0, 750, 1334);
        var world = new Vector3(1.5f, -2f, 5f);
        var screen = cam.WorldToScreenPoint(world);
        // orthographicSize is half the view height, so half the width is 3.75 × 750 / 1334 ≈ 2.11
        // units. x comes to about 641.8 and y to about 311.3.
        Assert.Equal(375 + 1.5f / (3.75f * 750f / 1334f) * 375, screen.x, 2);
        Assert.Equal(667 - 2f / 3.75f * 667, screen.y, 2);
        // Screen z is the distance along the view: world z 5 is 105 away from a camera at z =
        // -100.
        Assert.Equal(105f, screen.z, 4);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.Equal(world.x, back.x, 3);
        Assert.Equal(world.y, back.y, 3);
        Assert.Equal(world.z, back.z, 3);

        var ray = cam.ScreenPointToRay(screen);
        Assert.Equal(Vector3.forward, ray.direction);
        Assert.Equal(world.x, ray.origin.x, 3);
    }

    [Fact]
    public void PerspectiveCentreAndViewport()
    {
        var go = new GameObject("persp");
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 90;
        cam.pixelRect = new Rect(0, 0, 750, 1334);
        var s = cam.WorldToScreenPoint(new Vector3(0, 10, 10));
        Assert.Equal(375, s.x, 2);
        Assert.Equal(1334, s.y, 2); // tan(45°) · 10 = 10: the top edge
        var ray = cam.ScreenPointToRay(new Vector3(375, 667, 0));
        Assert.Equal(0, ray.direction.x, 4);
        Assert.Equal(1, ray.direction.z, 4);
    }

    [Fact]
    public void MainAllCamerasAndPostEffects()
    {
        var a = UICamera("a", depth: 5);
        var b = UICamera("b", depth: -1);
        var c = UICamera("c", depth: 5);
        // Lower depth comes first; a and c tie at 5 and keep the order they were made in.
        Assert.Equal(new[] { "b", "a", "c" }, Camera.allCameras.Select(x => x.name));
        Assert.Null(Camera.main);
        a.gameObject.tag = "MainCamera";
        Assert.Same(a, Camera.main);
        c.enabled = false;
        Assert.Equal(2, Camera.allCamerasCount);

        var e1 = a.gameObject.AddComponent<Effect>();
        var e2 = a.gameObject.AddComponent<Effect>();
        var list = new List<IPostEffect>();
        a.GetPostEffects(list);
        Assert.Equal(new IPostEffect[] { e1, e2 }, list);
        // Switching an effect off takes it out of the next built list.
        e1.enabled = false;
        Assert.Equal(new IPostEffect[] { e2 }, DrawList.Build().For(a)!.postEffects);
    }

    [Fact]
    public void TargetTextureDefinesThePixelRect()
    {
        var cam = UICamera();
        cam.targetTexture = new RenderTexture(256, 128, 0);
        cam.rect = new Rect(0, 0, 0.5f, 1);
        // The rect is a fraction of the texture: half of 256 by all of 128, hence an aspect of 1.
        Assert.Equal(new Rect(0, 0, 128, 128), cam.pixelRect);
        Assert.Equal(1f, cam.aspect);
    }
}
