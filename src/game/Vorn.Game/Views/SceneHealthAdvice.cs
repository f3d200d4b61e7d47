using System.Collections;
using Vorn.Engine;
using Vorn.Framework;

/// <summary>
/// The first scene: the qualification text (<see cref="AppConst.ISBN"/>) fades out after 1.5 s
/// over 1 s, then the content update starts (<c>CtrlUpdate</c> command 1). Until the view life
/// cycle mounts its skin, it lays its text out itself on the UI root.
/// </summary>
public sealed class SceneHealthAdvice : Behaviour
{
    public const float FadeDelay = 1.5f;
    public const float FadeTime = 1f;

    private Text? _text;

    protected override void Awake()
    {
        var rect = gameObject.GetComponent<RectTransform>();
        if (rect == null) rect = gameObject.AddComponent<RectTransform>();
        Stretch(rect);
        gameObject.layer = SystemLayer.UserLayer_GameUI;
        var center = new GameObject("Center");
        center.layer = SystemLayer.UserLayer_GameUI;
        var centerRect = center.AddComponent<RectTransform>();
        centerRect.SetParent(rect, false);
        Stretch(centerRect);
        var textObject = new GameObject("Text2");
        textObject.layer = SystemLayer.UserLayer_GameUI;
        var textRect = textObject.AddComponent<RectTransform>();
        textRect.SetParent(centerRect, false);
        Stretch(textRect);
        _text = textObject.AddComponent<Text>();
        _text.font = Font.defaultFont;
        _text.fontSize = 28;
        _text.alignment = TextAnchor.MiddleCenter;
        _text.horizontalOverflow = HorizontalWrapMode.Wrap;
        _text.color = new Color32(230, 230, 230, 255);
        _text.text = AppConst.ISBN;
    }

    protected override void Start() => StartCoroutine(Fade());

    private IEnumerator Fade()
    {
        yield return new WaitForSeconds(FadeDelay);
        var start = Time.time;
        while (_text != null)
        {
            var k = Mathf.Clamp01((Time.time - start) / FadeTime);
            var c = _text.color;
            c.a = 1f - k;
            _text.color = c;
            if (k >= 1f) break;
            yield return null;
        }
        TweenFinish();
    }

    private static void TweenFinish()
    {
        if (Facade.HasInstance) Facade.Instance.SendCommand(CtrlConst.CtrlUpdate, 1, Array.Empty<object>());
    }

    private static void Stretch(RectTransform rect)
    {
        rect.anchorMin = Vector2.zero;
        rect.anchorMax = Vector2.one;
        rect.offsetMin = Vector2.zero;
        rect.offsetMax = Vector2.zero;
    }
}
