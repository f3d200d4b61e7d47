/*
 * Checks the arguments of a list's insert, remove and swap calls and makes two moves of the
 * content, with no state of its own. ScrollView runs a check before it changes its window or count
 * and gives up when the answer is false, the reason having been logged here. AnchorContent belongs
 * to set-up, before the content gets its length; ScrollTo serves moves by normalized position.
 */
using Vorn.Engine;
using Vorn.Engine.Tweening;

namespace Vorn.Widgets;

/// <summary>The checks and moves both recycling lists make the same way.</summary>
internal static class ListSteps
{
    /// <summary>Anchors the content at the list's start edge, one view wide (or high) across the axis.</summary>
    internal static void AnchorContent(RectTransform content, bool vertical, Vector2 viewportSize)
    {
        if (vertical)
        {
            // Anchors and pivot share one point, so an anchored position of 0 is the start of the
            // list and sizeDelta is the plain size. The length along the axis stays 0 until the
            // number of lines is known.
            content.anchorMin = content.anchorMax = content.pivot = new Vector2(0.5f, 1f);
            content.sizeDelta = new Vector2(viewportSize.x, 0f);
        }
        else
        {
            content.anchorMin = content.anchorMax = content.pivot = new Vector2(0f, 0.5f);
            content.sizeDelta = new Vector2(0f, viewportSize.y);
        }
    }

    internal static bool InsertCountOk(string list, int count)
    {
        if (count > 0) return true;
        Debug.LogError(string.Format(" {0}.Insert count error:,count = {1}", list, count));
        return false;
    }

    internal static bool RemoveRangeOk(string list, int dataCount, int dataIndexStart, int count)
    {
        if (count < 1)
        {
            Debug.LogError(string.Format(" {0}.Remove count error:,count = {1}", list, count));
            return false;
        }
        // The range is inclusive: start 3 with count 2 ends at 4, so the data count must be at
        // least 5.
        var last = dataIndexStart + count - 1;
        if (dataIndexStart >= 0 && last < dataCount) return true;
        Debug.LogError(string.Format("{0}.Remove超出范围,dataCount={1},dataIndexStart={2},dataIndexEnd={3}", list, dataCount, dataIndexStart, last));
        return false;
    }

    internal static bool SwapOk(int dataCount, int dataIndex1, int dataIndex2)
    {
        if (dataIndex1 < 0 || dataIndex1 >= dataCount) { Debug.LogError(string.Format("SwapItem超出范围,dataIndex1={0},dataCount={1}", dataIndex1, dataCount)); return false; }
        if (dataIndex2 < 0 || dataIndex2 >= dataCount) { Debug.LogError(string.Format("SwapItem超出范围,dataIndex2={0},dataCount={1}", dataIndex2, dataCount)); return false; }
        return true;
    }

    /// <summary>Scrolls to a normalized position along the axis (already clamped), at once or over <paramref name="moveTime"/>.</summary>
    internal static void ScrollTo(ScrollRect scrollRect, bool vertical, float value, float moveTime)
    {
        if (moveTime == 0f)
        {
            if (vertical) scrollRect.verticalNormalizedPosition = value;
            else scrollRect.horizontalNormalizedPosition = value;
            return;
        }
        // The tween takes both axes at once, so the one the list does not scroll along is given 0.
        scrollRect.NormalizedPosTo(vertical ? new Vector2(0f, value) : new Vector2(value, 0f), moveTime);
    }
}
