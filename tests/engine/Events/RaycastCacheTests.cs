/*
 * Checks that Events.RaycastAll answers from the present state of the scene and agrees with the
 * graphics' own IsRaycastHit. Hits turns a canvas position into the set of names found there, so
 * order plays no part. One test alters a single box between casts, so an answer kept from an
 * earlier cast would surface as a wrong name. The other sweeps a scene of groups, masks and
 * transforms with IsRaycastHit as the reference.
 */
namespace Vorn.Engine.Tests.Events;

public class RaycastCacheTests : EventsTest
{
    private HashSet<string> Hits(float x, float y)
    {
        var data = new PointerEventData(Events) { position = ScreenAt(x, y) };
        var results = new List<RaycastResult>();
        Events.RaycastAll(data, results);
        return results.Select(r => r.gameObject!.name).ToHashSet();
    }

    [Fact]
    public void Hits_follow_moves_and_resizes()
    {
        var b = Box("B", null, 0, 0);
        Assert.Contains("B", Hits(0, 0));
        b.rectTransform.anchoredPosition = new Vector2(300, 0);
        Assert.Empty(Hits(0, 0));
        Assert.Contains("B", Hits(300, 0));
        // Centred on x = 300, a width of 700 spans -50 to 650 and so takes in x = 0 without a
        // move.
        b.rectTransform.sizeDelta = new Vector2(700, 100);
        // Asking the graphic directly first tells a wrong rectangle apart from a wrong answer by
        // RaycastAll.
        Assert.True(b.IsRaycastHit(ScreenAt(0, 0), Cam), "direct " + b.rectTransform.rect + " " + b.rectTransform.anchoredPosition);
        Assert.Contains("B", Hits(0, 0));
        b.raycastPadding = new Vector4(400, 0, 0, 0);
        Assert.Empty(Hits(0, 0));
        EngineObject.DestroyImmediate(b.gameObject);
        Assert.Empty(Hits(300, 0));
    }

    [Fact]
    public void Agrees_with_the_graphic_hit_test_over_a_mixed_scene()
    {
        var tex = Tex(10, 10, "half");
        for (var x = 5; x < 10; x++) for (var y = 0; y < 10; y++) tex.SetPixel32(x, y, new Color32(255, 255, 255, 255));
        tex.Apply();
        var groupPanel = Box("GroupPanel", null, -150, 200, 300, 300);
        var outer = groupPanel.gameObject.AddComponent<CanvasGroup>();
        outer.blocksRaycasts = false;
        var inner = Box("Inner", groupPanel.transform, 50, 0, 150, 150);
        // ignoreParentGroups frees Inner and InInner from the outer blocksRaycasts = false, which
        // still governs Blocked.
        inner.gameObject.AddComponent<CanvasGroup>().ignoreParentGroups = true;
        Box("InInner", inner.transform, 0, 0, 80, 80);
        Box("Blocked", groupPanel.transform, -100, -100, 60, 60);
        var masked = Box("Masked", null, 150, 200, 200, 200);
        masked.gameObject.AddComponent<Mask>();
        // Centred at y = 320 in the canvas, this box reaches past the mask graphic, which ends at
        // y = 300.
        Box("Overflow", masked.transform, 0, 120, 100, 100);
        var rect = Box("Clip", null, 150, -200, 200, 200);
        rect.gameObject.AddComponent<RectMask2D>();
        var unmaskable = Box("Unmaskable", rect.transform, 0, 120, 100, 100);
        unmaskable.maskable = false;
        var alpha = Box("Alpha", null, -150, -200, 100, 100);
        alpha.sprite = Sprite.Create(tex, new Rect(0, 0, 10, 10), new Vector2(0.5f, 0.5f));
        alpha.alphaHitTestMinimumThreshold = 0.5f;
        var turned = Box("Turned", null, 0, -450, 200, 40);
        turned.transform.localRotation = Quaternion.Euler(0, 0, 45);
        var scaled = Box("Scaled", null, 250, -450, 50, 50);
        scaled.transform.localScale = new Vector3(2, 0.5f, 1);

        // Distinct drops the graphics that the canvas search finds a second time.
        var all = new[] { groupPanel, inner, masked, rect, unmaskable, alpha, turned, scaled }
            .Concat(Canvas.GetComponentsInChildren<Image>()).Distinct().ToList();
        // Steps of 23 and 29 give 32 by 45 sample points.
        for (var x = -360f; x <= 360f; x += 23f)
        for (var y = -640f; y <= 640f; y += 29f)
        {
            var expected = all.Where(g => g.IsRaycastHit(ScreenAt(x, y), Cam)).Select(g => g.name).ToHashSet();
            Assert.True(expected.SetEquals(Hits(x, y)), $"at ({x}, {y}): expected {string.Join(",", expected)}, got {string.Join(",", Hits(x, y))}");
        }
    }
}
