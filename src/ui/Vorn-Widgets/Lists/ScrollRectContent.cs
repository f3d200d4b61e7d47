/*
 * Turns scroll positions into edge flags. Start subscribes to the scroll rect; a value change then
 * goes through OnScrollRectValueChanged, which picks the axis, to SetScrollValue, which compares
 * the position with thresholds and calls a listener only when its pair of flags changes. Distances
 * are given in content units but compared as fractions of the scrollable length, so they are
 * converted again when a size or a distance changes.
 */
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Widgets;

/// <summary>
/// Watches a scroll rect along one axis and reports, as pairs of flags, whether more than a given
/// distance of content lies beyond either end of the view ("exceed", with optional tip objects)
/// and whether the content was pulled past either end by more than another distance ("break").
/// Flag 0 concerns the end at normalized 1 (top, right), flag 1 the end at 0.
/// </summary>
[LuaExpose]
public class ScrollRectContent : Behaviour
{
    public Delegates.D_BoolBool? onExceedChange;
    public Delegates.D_BoolBool? onBreakChange;
    public ScrollRect? scrollRect;
    public Arrangement arrangement = Arrangement.Horizontal;

    /// <summary>
    /// Lies outside the normal 0 to 1 range, so that the first position read in Start counts as a
    /// change.
    /// </summary>
    private float _scrollValue = -1f;
    private float _contentSize;
    private float _viewportSize;

    public GameObject? exceedTip0;
    public GameObject? exceedTip1;

    private float _spaceExceed;
    private float _spaceExceed0, _spaceExceed1;
    private bool _exceed0, _exceed1;
    private float _spaceBreak;
    private float _spaceBreak0, _spaceBreak1;
    private bool _break0, _break1;

    private float Scrollable => _contentSize - _viewportSize;

    public void SetSpaceExceed(float v)
    {
        _spaceExceed = v;
        UpdateSpaceExceed();
    }

    public void SetSpaceBreak(float v)
    {
        _spaceBreak = v;
        UpdateSpaceBreak();
    }

    public void SetExceedTip(GameObject? exceedTip0, GameObject? exceedTip1)
    {
        this.exceedTip0 = exceedTip0;
        this.exceedTip1 = exceedTip1;
        UpdateExceedTipVisible();
    }

    public void UpdateSpaceExceed()
    {
        // Converts the distance to a fraction of the scrollable length: content 1000, view 400 and
        // distance 100 give 100 / 600, so the thresholds are 0.167 and 0.833.
        _spaceExceed0 = _spaceExceed / Scrollable;
        _spaceExceed1 = 1f - _spaceExceed0;
    }

    public void UpdateSpaceBreak()
    {
        // These thresholds lie outside 0 to 1, so only a pull past an end crosses them: with 600
        // to scroll and a distance of 40 they are −0.067 and 1.067.
        _spaceBreak0 = -_spaceBreak / Scrollable;
        _spaceBreak1 = 1f - _spaceBreak0;
    }

    public virtual void UpdateSpaceNormalized()
    {
        if (scrollRect == null || scrollRect!.content == null || scrollRect.viewport == null) return;
        var horizontal = arrangement == Arrangement.Horizontal;
        var c = scrollRect.content!.rect;
        var v = scrollRect.viewport!.rect;
        var cs = horizontal ? c.width : c.height;
        var vs = horizontal ? v.width : v.height;
        // Equal sizes leave the thresholds valid, because each distance setter converts its own
        // distance itself.
        if (cs == _contentSize && vs == _viewportSize) return;
        _contentSize = cs;
        _viewportSize = vs;
        UpdateSpaceExceed();
        UpdateSpaceBreak();
    }

    public void SetScrollValue(float v)
    {
        if (v == _scrollValue) return;
        _scrollValue = v;
        var tips = exceedTip0 != null || exceedTip1 != null;
        if (onBreakChange != null || onExceedChange != null || tips) UpdateSpaceNormalized();
        var l = Scrollable;
        if (onBreakChange != null)
        {
            bool b0 = false, b1 = false;
            // Content shorter than the view gives a negative length, which would flip the sign of
            // the thresholds; both flags are then false.
            if (l >= 0f)
            {
                b0 = v > _spaceBreak1;
                b1 = v < _spaceBreak0;
            }
            if (b0 != _break0 || b1 != _break1)
            {
                _break0 = b0;
                _break1 = b1;
                onBreakChange(_break0, _break1);
            }
        }
        if (onExceedChange == null && !tips) return;
        bool e0 = false, e1 = false;
        // When there is less to scroll than the distance, neither end can hide that much.
        // Otherwise, with the thresholds 0.167 and 0.833, a position of 0.5 sets both flags and
        // 0.9 sets only flag 1.
        if (!(l < _spaceExceed))
        {
            e0 = v < _spaceExceed1;
            e1 = v > _spaceExceed0;
        }
        if (e0 == _exceed0 && e1 == _exceed1) return;
        _exceed0 = e0;
        _exceed1 = e1;
        onExceedChange?.Invoke(_exceed0, _exceed1);
        UpdateExceedTipVisible();
    }

    public void UpdateExceedTipVisible()
    {
        if (exceedTip0 != null) exceedTip0!.SetActive(_exceed0);
        if (exceedTip1 != null) exceedTip1!.SetActive(_exceed1);
    }

    public virtual void OnScrollRectValueChanged(Vector2 vt2)
    {
        if (arrangement == Arrangement.Horizontal) SetScrollValue(vt2.x);
        else if (arrangement == Arrangement.Vertical) SetScrollValue(vt2.y);
    }

    protected override void Start()
    {
        if (scrollRect == null) scrollRect = GetComponent<ScrollRect>();
        if (scrollRect == null)
        {
            Debug.LogError("scrollRect is null in ScrollRectContentExceed");
            return;
        }
        scrollRect!.onValueChanged.AddListener(OnScrollRectValueChanged);
        OnScrollRectValueChanged(scrollRect.normalizedPosition);
        UpdateSpaceExceed();
        // Applied even if no flag has changed, so that tips left active in the scene are hidden
        // from the start.
        UpdateExceedTipVisible();
    }

    protected override void OnDestroy()
    {
        onExceedChange = null;
        onBreakChange = null;
    }
}
