/*
 * Moves two identical copies of a notice through a masked window and, when one has left, places it
 * behind the other so the text seems endless. Setup runs once, from Awake or the first SetContent,
 * and prepares the mask, the window bounds and the second copy. SetContent measures the text and
 * either leaves it standing or places both copies and sets next, the copy due to leave first.
 * Update relies on those positions and on textHeight, and swaps next at each wrap.
 */
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.ZModule;

/// <summary>
/// A vertical ticker for a notice taller than its window: two copies of the text scroll endlessly
/// through a masked window. Content shorter than the window stands still.
/// </summary>
[LuaExpose]
public sealed class ScrollTextNotice : Behaviour
{
    [LuaIgnore] public float scrollSpeed = 40f;
    [LuaIgnore] public Text? text1;
    [LuaIgnore] public Text? text2;
    [LuaIgnore] public float viewHeight;
    [LuaIgnore] public float viewYMax;
    [LuaIgnore] public float viewYMin;
    [LuaIgnore] public float textLineSpacing = float.MinValue;
    [LuaIgnore] public float textHeight;
    [LuaIgnore] public bool text2Showed;
    [LuaIgnore] public Transform? next;

    private bool _setUp;
    private bool _scrolling;

    protected override void Awake() => Setup();

    private void Setup()
    {
        if (_setUp) return;
        // Set before the checks below, so a missing text is reported once and not searched for
        // again.
        _setUp = true;
        viewHeight = transform is RectTransform rt ? rt.sizeDelta.y : 0f;
        // The bounds are local y values around 0: a height of 200 gives 100 and -100.
        viewYMax = viewHeight / 2f;
        viewYMin = -viewHeight / 2f;
        if (viewHeight == 0f) Debug.LogError("ScrollTextNotice.rectTransform.sizeDelta.y不能为0，请调整,这值代表可视高度");
        if (GetComponent<Mask>() == null) gameObject.AddComponent<Mask>();
        text1 = GetComponentInChildren<Text>(true);
        if (text1 == null)
        {
            Debug.LogError("请添加Text对象到ScrollTextNotice.gameObject下，并设置样式和X位置");
            return;
        }
        text1.name = "1";
        // The extra space of one line, for example (1.2 - 1) * 20 = 4; it also separates the two
        // copies.
        textLineSpacing = (text1.lineSpacing - 1f) * text1.fontSize;
        var copy = Instantiate(text1.gameObject, text1.transform.parent, true);
        copy.name = "2";
        text2 = copy.GetComponent<Text>();
        Prepare(text1);
        Prepare(text2!);
    }

    private static void Prepare(Text t)
    {
        // With the pivot on the top edge, localPosition.y is the top of the text, which the
        // position arithmetic in SetContent and Update relies on.
        t.rectTransform.pivot = new Vector2(0.5f, 1f);
        var fitter = t.GetComponent<ContentSizeFitter>();
        if (fitter == null) fitter = t.gameObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = ContentSizeFitter.FitMode.Unconstrained;
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
    }

    /// <summary>The object's ticker (added when missing) with its content and speed set.</summary>
    public static ScrollTextNotice SetContent(GameObject taraget, string content, float scrollSpeed)
    {
        var notice = taraget.GetComponent<ScrollTextNotice>();
        if (notice == null) notice = taraget.AddComponent<ScrollTextNotice>();
        notice.SetContent(content, scrollSpeed);
        return notice;
    }

    /// <summary>Sets the content; a speed of 0 keeps the current speed. Without a text it does nothing.</summary>
    public void SetContent(string content, float speed)
    {
        Setup();
        if (text1 == null || text2 == null) return;
        if (speed != 0f) scrollSpeed = speed;
        text1.text = content ?? "";
        textHeight = text1.preferredHeight;
        SetTop(text1.transform, viewYMax - textLineSpacing);
        // Text exactly as tall as the window still scrolls.
        if (textHeight < viewHeight)
        {
            text2.gameObject.SetActive(false);
            text2Showed = false;
            _scrolling = false;
            return;
        }
        text2.text = text1.text;
        text2.gameObject.SetActive(true);
        text2Showed = true;
        _scrolling = true;
        float gap = textHeight + textLineSpacing;
        // With a window of 200, a text of 300 and a spacing of 4, text1 starts at 96 and text2 at
        // -208 when moving up, or at 400 when moving down.
        SetTop(text2.transform, Top(text1.transform) + (scrollSpeed > 0f ? -gap : gap));
        next = text1.transform;
    }

    protected override void Update()
    {
        if (!_scrolling || text1 == null || text2 == null || next == null) return;
        float dy = Time.deltaTime * scrollSpeed;
        SetTop(text1.transform, Top(text1.transform) + dy);
        SetTop(text2.transform, Top(text2.transform) + dy);
        var other = next == text1.transform ? text2.transform : text1.transform;
        float gap = textHeight + textLineSpacing;
        // Moving up, next is out once its bottom edge passes the window top. In the example above
        // that is beyond 400, where the other copy stands near 96 and next goes back to about
        // -208.
        if (scrollSpeed > 0f && Top(next) - textHeight > viewYMax)
        {
            SetTop(next, Top(other) - gap);
            next = other;
        }
        else if (scrollSpeed < 0f && Top(next) < viewYMin)
        {
            // Placed relative to the other copy and not to the window, so a frame's overshoot does
            // not change the gap.
            SetTop(next, Top(other) + gap);
            next = other;
        }
    }

    private static float Top(Transform t) => t.localPosition.y;

    private static void SetTop(Transform t, float y)
    {
        var p = t.localPosition;
        t.localPosition = new Vector3(p.x, y, p.z);
    }
}
