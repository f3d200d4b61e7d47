/*
 * Animates transforms, rect transforms, graphics and canvas groups by handing Tweens.To a getter
 * and a setter for one property, then recording the component as the tween's target. The getter is
 * not read at the call but when the tween starts, after its delay, so changes made in between
 * count. The setter then runs each time a value is applied. Rotations first shift the start angles
 * by whole turns: going from 350 to 10 starts at -10 and turns 20 degrees. The recorded target is
 * what stops a tween when its component is destroyed and what KillTweens searches by.
 */
namespace Vorn.Engine.Tweening;

/// <summary>Tween helpers on engine objects: the tween's target is the object it animates.</summary>
public static class TweenExtensions
{
    // Transform placement.
    public static Tweener<Vector3> MoveTo(this Transform t, Vector3 to, float duration) =>
        Target(Tweens.To(() => t.position, v => t.position = v, to, duration), t);
    /// <summary>
    /// The setter reads the whole position again on each step and replaces only x, so y and z keep
    /// whatever other code or a parallel MoveYTo wrote. The vector is a copy, so nothing moves
    /// until it is assigned back.
    /// </summary>
    public static Tweener<float> MoveXTo(this Transform t, float to, float duration) =>
        Target(Tweens.To(() => t.position.x, v => { var p = t.position; p.x = v; t.position = p; }, to, duration), t);
    public static Tweener<float> MoveYTo(this Transform t, float to, float duration) =>
        Target(Tweens.To(() => t.position.y, v => { var p = t.position; p.y = v; t.position = p; }, to, duration), t);
    public static Tweener<float> MoveZTo(this Transform t, float to, float duration) =>
        Target(Tweens.To(() => t.position.z, v => { var p = t.position; p.z = v; t.position = p; }, to, duration), t);
    public static Tweener<Vector3> LocalMoveTo(this Transform t, Vector3 to, float duration) =>
        Target(Tweens.To(() => t.localPosition, v => t.localPosition = v, to, duration), t);
    /// <summary>
    /// Same read, change and write back as the world version, but start and end are both local
    /// coordinates; don't mix the two spaces in one getter and setter pair.
    /// </summary>
    public static Tweener<float> LocalMoveXTo(this Transform t, float to, float duration) =>
        Target(Tweens.To(() => t.localPosition.x, v => { var p = t.localPosition; p.x = v; t.localPosition = p; }, to, duration), t);
    public static Tweener<float> LocalMoveYTo(this Transform t, float to, float duration) =>
        Target(Tweens.To(() => t.localPosition.y, v => { var p = t.localPosition; p.y = v; t.localPosition = p; }, to, duration), t);
    public static Tweener<float> LocalMoveZTo(this Transform t, float to, float duration) =>
        Target(Tweens.To(() => t.localPosition.z, v => { var p = t.localPosition; p.z = v; t.localPosition = p; }, to, duration), t);

    public static Tweener<Vector3> ScaleTo(this Transform t, Vector3 to, float duration) =>
        Target(Tweens.To(() => t.localScale, v => t.localScale = v, to, duration), t);
    /// <summary>
    /// Sends all three axes to one size through the vector overload, so an uneven start evens out
    /// on the way: (1, 2, 1) towards 3 is (2, 2.5, 2) at an eased share of one half.
    /// </summary>
    public static Tweener<Vector3> ScaleTo(this Transform t, float to, float duration) =>
        t.ScaleTo(new Vector3(to, to, to), duration);
    public static Tweener<float> ScaleXTo(this Transform t, float to, float duration) =>
        Target(Tweens.To(() => t.localScale.x, v => { var s = t.localScale; s.x = v; t.localScale = s; }, to, duration), t);
    public static Tweener<float> ScaleYTo(this Transform t, float to, float duration) =>
        Target(Tweens.To(() => t.localScale.y, v => { var s = t.localScale; s.y = v; t.localScale = s; }, to, duration), t);

    /// <summary>Rotates to the world euler angles <paramref name="to"/>, each axis the short way round.</summary>
    public static Tweener<Vector3> RotateTo(this Transform t, Vector3 to, float duration) =>
        Target(Tweens.To(() => Unwrapped(t.eulerAngles, to), v => t.rotation = Quaternion.Euler(v), to, duration), t);

    /// <summary>Rotates to the local euler angles <paramref name="to"/>, each axis the short way round.</summary>
    public static Tweener<Vector3> LocalRotateTo(this Transform t, Vector3 to, float duration) =>
        Target(Tweens.To(() => Unwrapped(t.localEulerAngles, to), v => t.localRotation = Quaternion.Euler(v), to, duration), t);

    // Rect transforms.
    public static Tweener<Vector2> AnchorPosTo(this RectTransform t, Vector2 to, float duration) =>
        Target(Tweens.To(() => t.anchoredPosition, v => t.anchoredPosition = v, to, duration), t);
    public static Tweener<float> AnchorPosXTo(this RectTransform t, float to, float duration) =>
        Target(Tweens.To(() => t.anchoredPosition.x, v => { var p = t.anchoredPosition; p.x = v; t.anchoredPosition = p; }, to, duration), t);
    /// <summary>
    /// Only y is replaced, so this can run beside AnchorPosXTo on the same rect, while AnchorPosTo
    /// writes both axes and would compete with it.
    /// </summary>
    public static Tweener<float> AnchorPosYTo(this RectTransform t, float to, float duration) =>
        Target(Tweens.To(() => t.anchoredPosition.y, v => { var p = t.anchoredPosition; p.y = v; t.anchoredPosition = p; }, to, duration), t);
    public static Tweener<Vector2> SizeTo(this RectTransform t, Vector2 to, float duration) =>
        Target(Tweens.To(() => t.sizeDelta, v => t.sizeDelta = v, to, duration), t);

    // Colour and alpha.
    public static Tweener<Color> ColorTo(this Graphic g, Color to, float duration) =>
        Target(Tweens.To(() => g.color, v => g.color = v, to, duration), g);
    /// <summary>
    /// Keeps the current red, green and blue and replaces alpha only. A ColorTo on the same graphic
    /// writes alpha too; when both advance in a frame, the one created later has the last word.
    /// </summary>
    public static Tweener<float> FadeTo(this Graphic g, float to, float duration) =>
        Target(Tweens.To(() => g.color.a, v => { var c = g.color; c.a = v; g.color = c; }, to, duration), g);
    public static Tweener<float> FadeTo(this CanvasGroup g, float to, float duration) =>
        Target(Tweens.To(() => g.alpha, v => g.alpha = v, to, duration), g);

    /// <summary>Kills the tweens of this component (completing them when asked); returns how many.</summary>
    public static int KillTweens(this Component c, bool complete = false) => Tweens.Kill(c, complete);

    /// <summary>
    /// SetTarget returns the base Tween, so this returns the tween it was given to keep the typed
    /// methods such as From and ChangeEndValue available for chaining. Targets are matched by
    /// reference: killing by a Transform does not reach a fade whose target is the Graphic on the
    /// same object.
    /// </summary>
    private static Tweener<T> Target<T>(Tweener<T> tween, object target) where T : struct
    {
        tween.SetTarget(target);
        return tween;
    }

    // The current angles moved by whole turns so that each axis is less than half a turn from the goal.
    private static Vector3 Unwrapped(Vector3 current, Vector3 goal) => new(
        goal.x - Mathf.DeltaAngle(current.x, goal.x),
        goal.y - Mathf.DeltaAngle(current.y, goal.y),
        goal.z - Mathf.DeltaAngle(current.z, goal.z));
}
