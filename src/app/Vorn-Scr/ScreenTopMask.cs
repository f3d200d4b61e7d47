/*
 * Builds a separate camera, a world-space canvas and two images under one root object, and places
 * the images over the screen parts that the clamped aspect ratio leaves unused. ScreenAdapt
 * creates it on first need, calls Layout after computing its own numbers and toggles visible;
 * Dispose ends its use.
 */
using Vorn.Engine;

namespace Vorn.Scr;

/// <summary>
/// The letterbox overlay: a camera of its own on engine layer 31, drawn over everything, with two
/// images that cover the screen bands outside the used area.
/// </summary>
public sealed class ScreenTopMask : IDisposable
{
    private const int MaskLayer = 31;
    /// <summary>
    /// Side bar width as a share of the visible canvas height, independent of how wide the
    /// uncovered band is.
    /// </summary>
    private const float BarWidthOfHeight = 0.206f;

    public GameObject root;
    public Camera cam;
    public Canvas canvas;
    public Image image0;
    public Image image1;

    public ScreenTopMask()
    {
        root = new GameObject("ScreenTopMask");
        EngineObject.DontDestroyOnLoad(root);
        root.transform.localPosition = new Vector3(-100000f, 0f, 0f);

        var camGo = new GameObject("TopMaskCamera");
        camGo.transform.SetParent(root.transform, false);
        cam = camGo.AddComponent<Camera>();
        // The camera draws this layer alone, so the canvas and both images must be on it to be
        // seen.
        cam.cullingMask = 1 << MaskLayer;
        // Clearing only depth keeps the picture of the cameras drawn before; the high depth value
        // below puts this one after those with a lower value.
        cam.clearFlags = CameraClearFlags.Depth;
        cam.nearClipPlane = -10000f;
        cam.farClipPlane = 10000f;
        cam.depth = 100f;
        cam.orthographic = true;

        var canvasGo = new GameObject("TopMaskCanvas", typeof(RectTransform));
        canvasGo.layer = MaskLayer;
        canvasGo.transform.SetParent(root.transform, false);
        canvas = canvasGo.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.worldCamera = cam;

        image0 = AddImage(canvasGo.transform, "TopMaskImage0", "Views/Portal/ScreenTopMaskLeft");
        image1 = AddImage(canvasGo.transform, "TopMaskImage1", "Views/Portal/ScreenTopMaskRight");
    }

    private static Image AddImage(Transform parent, string name, string spritePath)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.layer = MaskLayer;
        go.transform.SetParent(parent, false);
        var image = go.AddComponent<Image>();
        var sprite = Resources.Load<Sprite>(spritePath);
        if (sprite == null) Debug.LogWarning("ScreenTopMask: 未找到内置图片 " + spritePath);
        else image.sprite = sprite;
        // With the pivot in the lower left corner, the positions given to Place are that corner's.
        image.rectTransform.pivot = Vector2.zero;
        return image;
    }

    /// <summary>Whether the overlay is active in the scene; writing switches it.</summary>
    public bool visible
    {
        get => root != null && root.activeInHierarchy;
        set { if (root != null) root.SetActive(value); }
    }

    /// <summary>Fits the overlay to the adaptation: side bars for a wide screen, bands below and above for a tall one.</summary>
    public void Layout(ScreenAdapt adapt)
    {
        cam.orthographicSize = adapt.cameraOrthographicSize;
        canvas.transform.localScale = adapt.canvasScale;
        // Visible height in canvas units: 2 * 3.6 / 0.01 = 720. The width uses the unclamped
        // ratio, since the overlay spans the whole screen.
        float hc = 2f * cam.orthographicSize / canvas.transform.localScale.x;
        float wc = hc * adapt.screenAspectRatio;
        var used = adapt.cameraPixelRect;
        float sw = adapt.screenWidth, sh = adapt.screenHeight;
        if (adapt.screenAspectRatio > adapt.screenAspectRatioAdapted)
        {
            // On 2400 x 1080 with 120 unused pixels a side, wc is 1600 and the left bar's inner
            // edge lies at 1600 * (0.05 - 0.5) = -720. The bar is 148.32 wide, so it reaches past
            // the screen edge at -800.
            float bar = BarWidthOfHeight * hc;
            Place(image0, new Vector2(wc * (used.xMin / sw - 0.5f) - bar, -hc / 2f), new Vector2(bar, hc));
            Place(image1, new Vector2(wc * (used.xMax / sw - 0.5f), -hc / 2f), new Vector2(bar, hc));
        }
        else
        {
            // The bands are exactly as high as the unused parts: 120 of 2400 pixels at hc 720
            // gives 36 units below and above.
            Place(image0, new Vector2(-wc / 2f, -hc / 2f), new Vector2(wc, hc * used.yMin / sh));
            Place(image1, new Vector2(-wc / 2f, hc * (used.yMax / sh - 0.5f)), new Vector2(wc, hc * (1f - used.yMax / sh)));
        }
    }

    private static void Place(Image image, Vector2 position, Vector2 size)
    {
        var rt = image.rectTransform;
        rt.sizeDelta = size;
        rt.localPosition = new Vector3(position.x, position.y, 0f);
    }

    /// <summary>Destroys the overlay at once.</summary>
    public void Dispose()
    {
        // Camera, canvas and images are children of root and go with it.
        if (root != null) EngineObject.DestroyImmediate(root);
    }
}
