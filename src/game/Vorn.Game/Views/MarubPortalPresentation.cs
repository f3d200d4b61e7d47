using Vorn.Engine;
using Vorn.Framework;

/// <summary>
/// Dresses a portal skin for the Marub channel family: the channel's background picture (the
/// figure and the logo hidden), the age notice in the notice panel, and a band of healthy-play
/// advice and filing details near the bottom edge that opens the filing lookup page when tapped.
/// A skin that lacks one of the nodes raises an error naming it.
/// </summary>
public static class MarubPortalPresentation
{
    public const string BackgroundPath = "Views/Portal/MarubLoginBackground";
    public const string QualificationsName = "MarubQualifications";

    /// <summary>Applies the channel skin to the mounted portal skin; applying it again adds no second band.</summary>
    public static void Apply(Transform skin)
    {
        ArgumentNullException.ThrowIfNull(skin);
        ApplyArtwork(skin);
        var tips = skin.Find("tips");
        var notice = skin.Find("gonggao");
        if (tips == null || notice == null) throw new InvalidOperationException("登录页缺少 tips/gonggao 节点");
        Text? body = null;
        foreach (var t in notice.GetComponentsInChildren<Text>(true))
        {
            if (t.name == "title") t.text = "适龄提醒";
            else if (t.name == "Text") body = t;
        }
        if (body == null) throw new InvalidOperationException("适龄提醒缺少正文 Text");
        body.text = MarubQuickSettings.AgeNotice;
        body.fontSize = 24;
        body.horizontalOverflow = HorizontalWrapMode.Wrap;
        body.verticalOverflow = VerticalWrapMode.Truncate;
        body.alignment = TextAnchor.UpperLeft;
        tips.gameObject.SetActive(false);
        if (skin.Find(QualificationsName) != null) return;

        var band = new GameObject(QualificationsName);
        band.SetActive(false);
        band.layer = skin.gameObject.layer;
        var rect = band.AddComponent<RectTransform>();
        rect.SetParent(skin, false);
        rect.anchorMin = new Vector2(0, 0);
        rect.anchorMax = new Vector2(1, 0);
        rect.pivot = new Vector2(0.5f, 0);
        rect.offsetMin = new Vector2(18, 36);
        rect.offsetMax = new Vector2(-18, 346);

        var text = band.AddComponent<Text>();
        text.font = body.font;
        text.fontSize = 20;
        text.resizeTextForBestFit = false;
        text.color = Color.white;
        text.alignment = TextAnchor.MiddleCenter;
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.verticalOverflow = VerticalWrapMode.Truncate;
        text.raycastTarget = true;
        text.text = string.Join("\n", MarubQuickSettings.HealthyPlayAdvice) + "\n" + MarubQuickSettings.Qualifications;

        var outline = band.AddComponent<Outline>();
        outline.effectColor = new Color(0, 0, 0, 0.8f);

        var button = band.AddComponent<Button>();
        button.onClick.AddListener(() => Application.OpenURL(MarubQuickSettings.FilingUrl));

        var sorting = band.AddComponent<Sorting>();
        sorting.raycaster = true;
        var tipsSorting = tips.GetComponent<Sorting>();
        if (tipsSorting != null) sorting.order = tipsSorting.order;
        else Debug.LogError("登录页 tips 节点缺少 Sorting 组件");
        band.SetActive(true);
    }

    private static void ApplyArtwork(Transform skin)
    {
        var image = skin.Find("Image");
        var figure = skin.Find("UI_Dl_dongtai");
        var logo = skin.Find("Logo");
        if (image == null || figure == null || logo == null) throw new InvalidOperationException("Marub登录页缺少背景、人物或 Logo 节点");
        var picture = image.GetComponent<Image>();
        if (picture == null) throw new InvalidOperationException("Marub登录页背景缺少 Image 组件");
        var sprite = Resources.Load<Sprite>(BackgroundPath);
        if (sprite == null) throw new InvalidOperationException("Marub登录背景资源缺失：" + BackgroundPath);
        picture.sprite = sprite;
        figure.gameObject.SetActive(false);
        logo.gameObject.SetActive(false);
    }
}
