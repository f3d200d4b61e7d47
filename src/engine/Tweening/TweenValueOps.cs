/*
 * Gives the generic Tweener the component-wise arithmetic it cannot do on an open struct type.
 * Each Tweens.To overload passes the matching set, and the tweener uses it to work out its end and
 * change at the start and its value on each step. The sets hold no tween state, so all tweens of a
 * type share one.
 */
namespace Vorn.Engine.Tweening;

/// <summary>Arithmetic a tweener needs for its value type.</summary>
internal sealed class TweenValueOps<T> where T : struct
{
    /// <summary>
    /// Turns a relative offset into an end value and shifts incremental loops: with start 0 and
    /// change 5, loop index 2 begins at 10.
    /// </summary>
    public required Func<T, T, T> Add { get; init; }
    public required Func<T, T, T> Sub { get; init; }
    /// <summary>
    /// Must not clamp the share, so an ease that overshoots keeps its effect: 1.1 between 0 and 10
    /// gives 11.
    /// </summary>
    public required Func<T, T, float, T> Lerp { get; init; }
    /// <summary>
    /// True when any component is NaN or infinite. Such an end value gets the tween refused at
    /// creation, and such a computed value kills it before the setter runs.
    /// </summary>
    public required Func<T, bool> IsInvalid { get; init; }
}

/// <summary>The value types a tweener can animate.</summary>
internal static class TweenValueOps
{
    public static readonly TweenValueOps<float> Float = new()
    {
        Add = (a, b) => a + b,
        Sub = (a, b) => a - b,
        Lerp = (a, b, t) => a + (b - a) * t,
        IsInvalid = v => !float.IsFinite(v),
    };

    /// <summary>
    /// Inside this class the bare name Vector2 in an expression means this field, so the lerp
    /// function needs the fully qualified type name.
    /// </summary>
    public static readonly TweenValueOps<Vector2> Vector2 = new()
    {
        Add = (a, b) => a + b,
        Sub = (a, b) => a - b,
        Lerp = global::Vorn.Engine.Vector2.LerpUnclamped,
        IsInvalid = v => !float.IsFinite(v.x) || !float.IsFinite(v.y),
    };

    public static readonly TweenValueOps<Vector3> Vector3 = new()
    {
        Add = (a, b) => a + b,
        Sub = (a, b) => a - b,
        Lerp = global::Vorn.Engine.Vector3.LerpUnclamped,
        IsInvalid = v => !float.IsFinite(v.x) || !float.IsFinite(v.y) || !float.IsFinite(v.z),
    };

    public static readonly TweenValueOps<Vector4> Vector4 = new()
    {
        Add = (a, b) => a + b,
        Sub = (a, b) => a - b,
        Lerp = global::Vorn.Engine.Vector4.LerpUnclamped,
        IsInvalid = v => !float.IsFinite(v.x) || !float.IsFinite(v.y) || !float.IsFinite(v.z) || !float.IsFinite(v.w),
    };

    /// <summary>
    /// Channels are not clamped here, because a change can be negative: fading alpha from 1 to 0.25
    /// needs -0.75.
    /// </summary>
    public static readonly TweenValueOps<Color> Color = new()
    {
        Add = (a, b) => new Color(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a),
        Sub = (a, b) => new Color(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a),
        Lerp = (a, b, t) => new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t),
        IsInvalid = v => !float.IsFinite(v.r) || !float.IsFinite(v.g) || !float.IsFinite(v.b) || !float.IsFinite(v.a),
    };
}
