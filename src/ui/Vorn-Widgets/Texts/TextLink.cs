using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Widgets;

/// <summary>Turns the text on its object into a clickable link, optionally underlined with underscores.</summary>
[LuaExpose]
public class TextLink : Behaviour
{
    /// <summary>Called with the text's object when the link is clicked.</summary>
    public Delegates.D_GO? SetOnClickLinkBack;

    private Text? _text;

    /// <summary>
    /// Makes the text clickable; with <paramref name="isUnderLine"/> also adds the child
    /// "Underline", a copy of the text holding as many underscores as fit under it, less one
    /// (at least one). Once the underline exists, a second call does nothing.
    /// </summary>
    public void CreateLink(bool isUnderLine)
    {
        _text = GetComponent<Text>();
        if (_text == null) return;
        if (isUnderLine)
        {
            if (_text!.transform.Find("Underline") != null) return;
            var clone = Instantiate(_text.gameObject, _text.transform);
            clone.name = "Underline";
            var links = clone.GetComponents<TextLink>();
            foreach (var l in links) DestroyImmediate(l);
            var rt = (RectTransform)clone.transform;
            rt.anchoredPosition3D = Vector3.zero;
            rt.offsetMin = Vector2.zero;
            rt.offsetMax = Vector2.zero;
            rt.anchorMin = Vector2.zero;
            rt.anchorMax = Vector2.one;
            rt.offsetMin = Vector2.zero;
            rt.offsetMax = Vector2.zero;
            rt.localScale = Vector3.one;
            var underline = clone.GetComponent<Text>()!;
            underline.text = "_";
            var u = underline.preferredWidth;
            var n = u > 0f ? (int)Math.Round(_text.preferredWidth / u, MidpointRounding.ToEven) : 1;
            var count = Math.Max(1, n - 1);
            underline.text = new string('_', count);
        }
        var button = GetComponent<Button>();
        if (button == null) button = gameObject.AddComponent<Button>();
        var target = _text!.gameObject;
        button!.onClick.AddListener(() => SetOnClickLinkBack?.Invoke(target));
    }

    /// <summary>Calls <see cref="SetOnClickLinkBack"/> with <paramref name="go"/>.</summary>
    public void OnClickTableViewItem(GameObject go) => SetOnClickLinkBack?.Invoke(go);

    protected override void OnDestroy() => SetOnClickLinkBack = null;
}
