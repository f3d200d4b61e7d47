/*
 * Registers with ScreenAdapt on waking, fits itself at once, and is refitted through UpdateAdapter
 * whenever ScreenAdapt recomputes the safe area, until OnDestroy removes it.
 */
using Vorn.Engine;

namespace Vorn.Scr;

/// <summary>Fits its own UI rectangle to the safe area in canvas units (size, position or both).</summary>
public sealed class ScreenSafeAreaAdapter : Behaviour
{
    public RectTransform? targetRTrans;
    public bool adapterSize = true;
    public bool adapterPosition = true;

    private bool _registered;

    protected override void Awake()
    {
        targetRTrans = transform as RectTransform;
        if (targetRTrans != null)
        {
            // With both anchors on one point, sizeDelta is the rectangle's actual size and not an
            // offset to its parent's.
            targetRTrans.anchorMin = new Vector2(0.5f, 0.5f);
            targetRTrans.anchorMax = new Vector2(0.5f, 0.5f);
        }
        ScreenAdapt.Instance.AddSafeAreaAdapter(this);
        _registered = true;
        UpdateAdapter();
    }

    /// <summary>Takes the size and position of the current safe area.</summary>
    public void UpdateAdapter()
    {
        if (targetRTrans == null || !ScreenAdapt.HasInstance) return;
        var adapt = ScreenAdapt.Instance;
        var safe = adapt.safeAreaInCanvas;
        if (adapterSize) targetRTrans.sizeDelta = safe.size;
        if (adapterPosition)
        {
            var pivot = targetRTrans.pivot;
            var canvas = adapt.canvasSize;
            // Moves the origin from the canvas corner to its centre and allows for the pivot: xMin
            // 40, width 1400, pivot 0.5 and canvas 1440 give 40 + 700 - 720 = 20.
            targetRTrans.localPosition = new Vector3(
                safe.xMin + pivot.x * safe.width - canvas.x * 0.5f,
                safe.yMin + pivot.y * safe.height - canvas.y * 0.5f,
                0f);
        }
    }

    protected override void OnDestroy()
    {
        // Without the HasInstance test, teardown could create a new ScreenAdapt.
        if (_registered && ScreenAdapt.HasInstance) ScreenAdapt.Instance.RemoveSafeAreaAdapter(this);
        _registered = false;
    }
}
