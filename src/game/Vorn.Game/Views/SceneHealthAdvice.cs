using Vorn.Engine;
using Vorn.Engine.Tweening;
using Vorn.Framework;

/// <summary>
/// The first scene. Once its skin is mounted it fades the advice text ("Center/Text") after 5 s
/// and the qualification text ("Center/Text2", set to <see cref="AppConst.ISBN"/>) after 1.5 s,
/// each over 1 s; the end of the second fade starts the content update (<c>CtrlUpdate</c>
/// command 1), so the update starts 2.5 s after the scene is ready. A skin without the
/// qualification text gets one laid over the whole scene.
/// </summary>
public sealed class SceneHealthAdvice : ViewBase
{
    public const float AdviceFadeDelay = 5f;
    public const float QualificationFadeDelay = 1.5f;
    public const float FadeTime = 1f;

    protected override void OnInitDone()
    {
        var skin = skinTrans;
        if (skin == null) return;
        var advice = skin.Find("Center/Text");
        var qualification = skin.Find("Center/Text2");
        var qualificationText = qualification == null ? BuildQualificationText(skin) : qualification.GetComponent<Text>();
        if (advice != null)
        {
            var adviceText = advice.GetComponent<Text>();
            if (adviceText != null) adviceText.FadeTo(0f, FadeTime).SetDelay(AdviceFadeDelay);
        }
        if (qualificationText == null) return;
        qualificationText.FadeTo(0f, FadeTime).SetDelay(QualificationFadeDelay).OnComplete(TweenFinish);
        qualificationText.text = AppConst.ISBN;
    }

    protected override void OnDestroyStart() { }

    private void TweenFinish() => SendCommand(CtrlConst.CtrlUpdate, 1, Array.Empty<object>());

    private static Text BuildQualificationText(Transform skin)
    {
        var center = skin.Find("Center");
        if (center == null) center = Child(skin, "Center");
        var text = Child(center, "Text2").gameObject.AddComponent<Text>();
        text.font = Font.defaultFont;
        text.fontSize = 28;
        text.alignment = TextAnchor.MiddleCenter;
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.color = new Color32(230, 230, 230, 255);
        return text;
    }

    private static RectTransform Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.layer = SystemLayer.UserLayer_GameUI;
        var rect = go.AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        rect.anchorMin = Vector2.zero;
        rect.anchorMax = Vector2.one;
        rect.offsetMin = Vector2.zero;
        rect.offsetMax = Vector2.zero;
        return rect;
    }
}
