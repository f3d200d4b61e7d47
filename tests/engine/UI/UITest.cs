/*
 * Gives UI tests a fixed 750 x 1334 screen and builders for rectangles, canvases, cameras,
 * graphics and textures. WorldCanvas and Add both go through RT, so their objects get a
 * RectTransform before the requested component. Two further helpers reduce rendered output to
 * comparable values: the source names of a draw list, without its stencil Pop batches, and the 2D
 * bounds of a vertex span.
 */
namespace Vorn.Engine.Tests.UI;

/// <summary>Fresh engine loop per test plus builders for UI trees.</summary>
public abstract class UITest : EngineTest
{
    protected UITest()
    {
        Screen.SetResolution(750, 1334);
    }

    protected static RectTransform RT(string name, Transform? parent = null, float w = 100, float h = 100)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        // Passing false keeps the local values as they are instead of preserving the world
        // position.
        if (parent != null) rt.SetParent(parent, false);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>A world-space canvas of the given size at the origin, scale 1, on layer 5.</summary>
    protected static Canvas WorldCanvas(string name = "Canvas", float w = 750, float h = 1334, int sortingOrder = 0, string layer = "Default")
    {
        var rt = RT(name, null, w, h);
        rt.gameObject.layer = 5;
        var c = rt.gameObject.AddComponent<Canvas>();
        c.renderMode = RenderMode.WorldSpace;
        c.sortingLayerName = layer;
        c.sortingOrder = sortingOrder;
        return c;
    }

    protected static Camera UICamera(string name = "UICamera", float depth = 0, int mask = 1 << 5)
    {
        var go = new GameObject(name);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        // This is half the screen height of 1334, which makes one world unit one pixel.
        cam.orthographicSize = 667;
        cam.depth = depth;
        // The default mask, 1 << 5, has only the bit of layer 5 set, the layer WorldCanvas
        // assigns.
        cam.cullingMask = mask;
        cam.transform.position = new Vector3(0, 0, -100);
        return cam;
    }

    protected static T Add<T>(string name, Transform parent, float w = 100, float h = 100) where T : Component
    {
        var rt = RT(name, parent, w, h);
        // The component comes last, so it starts out with its parent and size already in place.
        return rt.gameObject.AddComponent<T>();
    }

    protected static Texture2D Tex(int w, int h, string name = "tex", Color32? fill = null)
    {
        var t = new Texture2D(w, h) { name = name };
        // Without a fill nothing is uploaded; the caller writes the pixels and calls Apply.
        if (fill.HasValue)
        {
            var px = Enumerable.Repeat(fill.Value, w * h).ToArray();
            t.SetPixels32(px);
            t.Apply();
        }
        return t;
    }

    /// <summary>The graphics in draw order across all batches of a list.</summary>
    protected static List<string> Order(CameraDrawList list) =>
        list.batches.Where(b => b.stencilMode != StencilMode.Pop).SelectMany(b => b.sources).Select(s => s.name).ToList();

    /// <summary>
    /// Ignores z. An empty span leaves the start values, so the minimum is then greater than the
    /// maximum.
    /// </summary>
    protected static (float xmin, float ymin, float xmax, float ymax) Bounds2D(ReadOnlySpan<DrawVertex> verts)
    {
        float a = float.MaxValue, b = float.MaxValue, c = float.MinValue, d = float.MinValue;
        foreach (var v in verts)
        {
            a = MathF.Min(a, v.position.x); b = MathF.Min(b, v.position.y);
            c = MathF.Max(c, v.position.x); d = MathF.Max(d, v.position.y);
        }
        return (a, b, c, d);
    }
}
