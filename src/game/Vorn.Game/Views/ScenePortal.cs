using Vorn;
using Vorn.Engine;
using Vorn.Framework;
using Vorn.Widgets;

/// <summary>
/// The portal scene: shown behind the start-up update and kept by the scripts as the login
/// background. Sets the logo by language (falling back to "logo_enu"), dresses the page for the
/// Marub channel family, and wires the age-notice buttons: "agebtn" shows the notice
/// ("gonggao"), "gonggao/btn" hides it.
/// </summary>
public sealed class ScenePortal : ViewBase
{
    public const string LogoFallback = "logo_enu";
    public const string NoticeSortingLayer = "11";

    protected override void OnInitDone()
    {
        var skin = skinTrans;
        if (skin == null) return;
        SetLogo(skin);
        if (MarubQuickSettings.IsChannel("MARUB_QUICK_AND")) MarubPortalPresentation.Apply(skin);
        var notice = skin.Find("gonggao");
        if (notice == null) return;
        var canvas = notice.GetComponent<Canvas>();
        if (canvas != null) canvas.sortingLayerName = NoticeSortingLayer;
        var noticeObject = notice.gameObject;
        Click(skin, "agebtn", () => noticeObject.SetActive(true));
        Click(skin, "gonggao/btn", () => noticeObject.SetActive(false));
    }

    protected override void OnDestroyStart() { }

    private static void SetLogo(Transform skin)
    {
        var node = skin.Find("Logo");
        var logo = node == null ? null : node.GetComponent<Image>();
        if (logo == null) return;
        if (Localization.Instance.enabled) logo.SetSpriteWithRes("logo_" + Localization.Instance.Language);
        if (logo.sprite == null) logo.SetSpriteWithRes(LogoFallback);
    }

    private static void Click(Transform skin, string path, Action action)
    {
        var node = skin.Find(path);
        var button = node == null ? null : node.GetComponent<Button>();
        if (button != null) button.onClick.AddListener(() => action());
    }
}
