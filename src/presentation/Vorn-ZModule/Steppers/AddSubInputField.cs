/*
 * Keeps one integer in step with a text field and two buttons. Clicks, long presses, typed numbers
 * and the Value setter all go through Apply, which clamps, stores, rewrites the field, updates the
 * greying and notifies. Start wires the buttons and takes the first value from the field's text
 * without notifying. Both buttons share the step size in crtUnitValue.
 */
using System.Globalization;
using Vorn.Engine;
using Vorn.Lua;
using Vorn.Widgets;

namespace Vorn.ZModule;

/// <summary>
/// An integer stepper: a number field between a minus and a plus button, with limits (−1 = none), a
/// unit step, a long press that repeats with a growing step, and greyed buttons at the limits.
/// </summary>
[LuaExpose]
public sealed class AddSubInputField : Behaviour
{
    public Delegates.D_Int? onValueChanged;
    public GameObject? addBtn;
    public GameObject? subBtn;
    public InputField? inputField;
    public bool longPressEnable = true;
    public bool longPressIntervalAcc = true;
    public int longPressValueAcc = 1;
    public int minValue;
    public int maxValue = -1;
    public int unitValue = 1;
    [LuaIgnore] public int crtUnitValue;
    /// <summary>
    /// Starts at an extreme so that the first ordinary value counts as a change and Apply fills the
    /// field and the greying.
    /// </summary>
    [LuaIgnore] public int value = int.MinValue;
    [LuaIgnore] public Image[]? addImages;
    [LuaIgnore] public Image[]? subImages;

    public int Value
    {
        get => value;
        set => Apply(value, true);
    }

    protected override void Start()
    {
        // Math.Abs throws on int.MinValue, so that case is mapped by hand; the growth is never
        // negative after this.
        longPressValueAcc = longPressValueAcc == int.MinValue ? int.MaxValue : Math.Abs(longPressValueAcc);
        crtUnitValue = unitValue;
        Wire(addBtn, +1);
        Wire(subBtn, -1);
        if (inputField == null) return;
        if (inputField.contentType != InputField.ContentType.IntegerNumber)
        {
            Debug.LogError("AddSubInputField仅支持 InputField.ContentType.IntegerNumber");
            inputField.contentType = InputField.ContentType.IntegerNumber;
        }
        inputField.onValueChanged.AddListener(OnFieldChanged);
        if (!int.TryParse(inputField.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
        {
            Debug.LogError("AddSubInputField仅支持 InputField.ContentType.IntegerNumber 已修正内容为0");
            v = 0;
        }
        Apply(v, false);
    }

    private void Wire(GameObject? button, int sign)
    {
        if (button == null) return;
        var listener = EventTriggerListener.Get(button);
        listener.onClick += _ => Step(sign);
        if (longPressEnable)
            listener.onLongPress += (_, pressed) =>
            {
                if (!pressed)
                {
                    crtUnitValue = unitValue;
                    return;
                }
                Step(sign);
                // Grows after the step: with unitValue 1 and growth 1 the repeats add 1, 2, 3, and
                // release sets it back to unitValue.
                crtUnitValue = Saturate((long)crtUnitValue + longPressValueAcc);
            };
        listener.longPressIntervalAcc = longPressIntervalAcc ? 0.12f : 0f;
    }

    // Adds in 64 bits and saturates, so a long press never wraps around the int range.
    private void Step(int sign)
    {
        // A zero step must not reach Apply, which would still clamp the value and could raise a
        // change.
        if (crtUnitValue == 0) return;
        Apply(Saturate((long)value + (long)sign * crtUnitValue), true);
    }

    private static int Saturate(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);

    private void OnFieldChanged(string text)
    {
        // Text that does not parse as an int, such as an empty field or a lone minus during
        // typing, leaves the value as it was.
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) Apply(v, true);
    }

    private void Apply(int v, bool raise)
    {
        // -1 switches a limit off, so it cannot itself serve as one. With limits 0 and 10, 25
        // becomes 10 and -3 becomes 0.
        if (maxValue != -1 && v > maxValue) v = maxValue;
        else if (minValue != -1 && v < minValue) v = minValue;
        // Compared after clamping, so a step past a limit already reached raises nothing.
        if (v == value) return;
        value = v;
        // A notifying write would come back here through OnFieldChanged.
        if (inputField != null) inputField.SetTextWithoutNotify(v.ToString(CultureInfo.InvariantCulture));
        UpdateImages();
        if (raise) onValueChanged?.Invoke(value);
    }

    private void UpdateImages()
    {
        // Looked up once and kept; images added to a button later are not greyed.
        addImages ??= addBtn == null ? Array.Empty<Image>() : addBtn.GetComponentsInChildren<Image>();
        subImages ??= subBtn == null ? Array.Empty<Image>() : subBtn.GetComponentsInChildren<Image>();
        Gray(addImages, maxValue != -1 && value >= maxValue);
        Gray(subImages, minValue != -1 && value <= minValue);
    }

    private static void Gray(Image[] images, bool gray)
    {
        foreach (var img in images)
        {
            if (img == null) continue;
            if (gray) img.ToGray();
            else img.BackGray(null);
        }
    }
}
