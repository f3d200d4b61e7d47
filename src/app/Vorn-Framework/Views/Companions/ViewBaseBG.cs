/*
 * Builds the backdrop of a view in Init from the style in its description, fades it in and out,
 * and hands its parts to the object pool on disposal. The veil styles only change the image's
 * alpha. The blur styles split the depth range at one plane: the interface camera stops there, and
 * a second camera draws what lies beyond it, blurred. Blurring views share the interface camera
 * and its effect, so the static list of active backgrounds decides whose plane counts and when
 * both are reset.
 */
using Vorn.Effect;
using Vorn.Engine;
using Vorn.Engine.Tweening;
using Vorn.Scr;

namespace Vorn.Framework;

/// <summary>
/// What lies behind a view's skin, by its description's background style: nothing, an almost
/// clear image that takes the taps, a black veil fading to 75 %, or a blur of everything behind
/// the view drawn by a camera of its own; the closing styles hide the view on a tap.
/// </summary>
public sealed class ViewBaseBG : Behaviour
{
    public const float BG_ALPHA_0 = 0.01f;
    public const float BG_ALPHA_1 = 0.75f;
    public const float BlurRadius = 3f;
    public const string BG_NAME = "BGImage";
    public const string BG_CAM_NAME = "BGCamera";
    private const string BlurCamPoolKey = "viewBaseBG.bgBlueCam";

    // The blurring backgrounds whose camera is on, the most recently enabled last: the interface
    // camera's far plane follows the last one.
    private static readonly List<ViewBaseBG> _blurring = new();

    [NonSerialized] public Camera? blurCam;
    [NonSerialized] private Camera? _uiCam;
    [NonSerialized] public MultiBlur? blurEffect;
    /// <summary>
    /// Sits on the interface camera itself, and EffectOn reuses an existing component, so blurring
    /// backgrounds share it. It may be disabled only when no other background is blurring.
    /// </summary>
    [NonSerialized] public MultiBlur? mainCamBlurEffect;
    [NonSerialized] public Image? image;
    [NonSerialized] public ViewBase? view;

    public ViewAttri? attri => view != null ? view.attri : null;

    /// <summary>The interface camera of the view core, taken at first use and kept.</summary>
    public Camera? UICam
    {
        get
        {
            if (_uiCam == null && Facade.HasInstance)
            {
                var cam = Facade.Instance.viewCore?.uiCamera;
                if (cam != null) _uiCam = cam;
            }
            return _uiCam == null ? null : _uiCam;
        }
    }

    private BgStyle Style => attri != null ? attri.bgStyle : BgStyle.None;

    private bool IsBlur => Style is BgStyle.Blur_Modal or BgStyle.Blur_Close;

    private bool IsBlack => Style is BgStyle.BlackAlpha_Modal or BgStyle.BlackAlpha_Close;

    /// <summary>Builds the background of the view's style, once.</summary>
    public void Init(ViewBase view)
    {
        if (this.view != null) return;
        // Stored before Style is read, because Style goes through attri and answers None while no
        // view is set.
        this.view = view;
        switch (Style)
        {
            case BgStyle.None:
                break;
            case BgStyle.None_Modal:
            case BgStyle.BlackAlpha_Modal:
                CreateImage(false);
                break;
            case BgStyle.None_Close:
            case BgStyle.BlackAlpha_Close:
                CreateImage(true);
                break;
            case BgStyle.Blur_Modal:
                // The image must exist before the blur camera, since the clip plane is computed
                // from the image's position and is left unset without one.
                CreateImage(false);
                CreateBlur();
                break;
            case BgStyle.Blur_Close:
                CreateImage(true);
                CreateBlur();
                break;
            default:
                Debug.LogError(string.Format("不支持的ByStyle:{0}", view.viewName));
                break;
        }
    }

    private static GameObject? TakePooled(string key)
    {
        var pools = GameObjectPoolFacade.Instance;
        return pools == null ? null : pools.Get(GameObjectPoolFacade.defaultPoolName, key);
    }

    private void CreateImage(bool tapCloses)
    {
        var go = TakePooled(BG_NAME);
        if (go == null)
        {
            go = new GameObject(BG_NAME, typeof(RectTransform));
            image = go.AddComponent<Image>();
            Resize();
        }
        else
        {
            image = go.GetComponent<Image>();
            if (image == null) image = go.AddComponent<Image>();
            if (ScreenAdapt.HasInstance && ScreenAdapt.Instance.dynamicAdapt) Resize();
        }
        // A pooled image can still carry the 0.75 veil of its last view, so the colour is reset
        // here.
        image.color = new Color(0f, 0f, 0f, BG_ALPHA_0);
        var t = go.transform;
        t.SetParent(view!.transform, false);
        t.localPosition = new Vector3(0f, 0f, 1f);
        t.localScale = Vector3.one;
        t.SetAsFirstSibling();
        go.layer = view.gameObject.layer;
        if (tapCloses) EventTriggerListener.Get(go).onClick += OnTap;
    }

    private void OnTap(GameObject go)
    {
        if (view == null || view.bgClickCloseDisable) return;
        view.HideSelf(false, -1);
    }

    private void CreateBlur()
    {
        var ui = UICam;
        if (ui == null)
        {
            Debug.LogError("ViewBaseBG: 没有UI相机,无法模糊背景 " + view!.viewName);
            return;
        }
        var go = TakePooled(BlurCamPoolKey);
        if (go == null) go = EngineObject.Instantiate(ui.gameObject);
        blurCam = go.GetComponent<Camera>();
        if (blurCam == null) blurCam = go.AddComponent<Camera>();
        // The world pose is kept while parenting, so a fresh clone goes on looking from where the
        // interface camera stands.
        go.transform.SetParent(view!.transform, true);
        go.name = BG_CAM_NAME;
        // The lower depth makes this camera render first, so the interface camera draws the sharp
        // view on top.
        blurCam.depth = ui.depth - 1f;
        blurEffect = EffectOn(go);
        mainCamBlurEffect = EffectOn(ui.gameObject);
        UpdateBlurCamClipPlane();
        go.SetActive(false);
    }

    private static MultiBlur EffectOn(GameObject go)
    {
        var effect = go.GetComponent<MultiBlur>();
        if (effect == null) effect = go.AddComponent<MultiBlur>();
        effect.enabled = true;
        return effect;
    }

    /// <summary>The image takes the canvas size of the screen adaptation.</summary>
    public void Resize()
    {
        if (image != null) image.rectTransform.sizeDelta = ViewBase.AdaptedCanvasSize;
    }

    /// <summary>The blur camera draws what lies behind the image, the interface camera what lies in front.</summary>
    public void UpdateBlurCamClipPlane()
    {
        if (blurCam == null || image == null || !Facade.HasInstance) return;
        float scaleZ = ScreenAdapt.HasInstance ? ScreenAdapt.Instance.canvasScale.z : ScreenAdapt.canvasScaleDefault;
        // The plane lies 5 canvas units beyond the image, which keeps the image itself in front of
        // it: at world z 10 and scale 1 the plane is at 15.
        float plane = image.transform.position.z + 5f * scaleZ;
        blurCam.nearClipPlane = plane;
        var ui = UICam;
        // Only the last background in the list, or any while the list is empty, may move the
        // shared far plane; a covered view would otherwise cut off the one above it.
        if (ui != null && (_blurring.Count == 0 || _blurring[^1] == this)) ui.farClipPlane = plane;
    }

    public void OnSetPosInLayer() => UpdateBlurCamClipPlane();

    /// <summary>Shows the background over <paramref name="duration"/> seconds (0: at once).</summary>
    public void FadeIn(float duration)
    {
        if (IsBlur)
        {
            // Must come before the tweens, as EnableBlurCam clears the tween on the interface
            // camera's effect and would cancel one started below.
            EnableBlurCam();
            if (blurEffect == null || mainCamBlurEffect == null) return;
            if (duration != 0f)
            {
                // The two effects run in opposite directions: what lies behind goes from radius 0
                // to 3 while the view sharpens from 3 to 0.
                blurEffect.Tween(0f, BlurRadius, duration, null);
                mainCamBlurEffect.Tween(BlurRadius, 0f, duration, null);
            }
            else
            {
                blurEffect.BlurRadius = BlurRadius;
                mainCamBlurEffect.BlurRadius = 0f;
            }
        }
        else if (IsBlack && image != null)
        {
            // Stops a fade-out still running, which would go on changing the same alpha.
            Tweens.Kill(image);
            if (duration == 0f) image.color = new Color(0f, 0f, 0f, BG_ALPHA_1);
            else
            {
                image.color = new Color(0f, 0f, 0f, BG_ALPHA_0);
                image.FadeTo(BG_ALPHA_1, duration);
            }
        }
    }

    /// <summary>Hides the background over <paramref name="duration"/> seconds.</summary>
    public void FadeOut(float duration)
    {
        if (IsBlur)
        {
            if (blurEffect == null || mainCamBlurEffect == null) return;
            // The blur camera is switched off by the callback, so it goes on drawing until the
            // background is sharp again.
            blurEffect.Tween(0f, duration, DisableBlurCam);
            mainCamBlurEffect.Tween(BlurRadius, duration, null);
        }
        else if (IsBlack && image != null)
        {
            Tweens.Kill(image);
            if (duration == 0f) image.color = new Color(0f, 0f, 0f, BG_ALPHA_0);
            else image.FadeTo(BG_ALPHA_0, duration);
        }
    }

    protected override void OnEnable() => EnableBlurCam();

    protected override void OnDisable() => DisableBlurCam();

    private void EnableBlurCam()
    {
        if (blurCam == null) return;
        // Removing first moves an entry already listed to the end without duplicating it, as
        // happens when OnEnable and FadeIn both get here: with A and B listed, enabling A gives B,
        // A.
        _blurring.Remove(this);
        _blurring.Add(this);
        var ui = UICam;
        if (ui != null) ui.farClipPlane = blurCam.nearClipPlane;
        blurCam.gameObject.SetActive(true);
        if (mainCamBlurEffect != null)
        {
            mainCamBlurEffect.ClearTween();
            mainCamBlurEffect.enabled = true;
        }
    }

    private void DisableBlurCam()
    {
        if (blurCam == null) return;
        // Read before the removal, which would hide the answer. With A and B listed, disabling B
        // hands the far plane to A's camera, while disabling A leaves B's plane as it is.
        bool wasTop = _blurring.Count > 0 && _blurring[^1] == this;
        _blurring.Remove(this);
        PruneBlurring();
        blurCam.gameObject.SetActive(false);
        var ui = UICam;
        if (_blurring.Count > 0)
        {
            // Another blurring view is still shown: the interface camera follows it, unblurred.
            var top = _blurring[^1];
            if (wasTop && ui != null && top.blurCam != null) ui.farClipPlane = top.blurCam.nearClipPlane;
            if (mainCamBlurEffect != null)
            {
                mainCamBlurEffect.ClearTween();
                mainCamBlurEffect.BlurRadius = 0f;
            }
            return;
        }
        // The blur camera's far plane is never changed here, so it still holds the full range to
        // give back to the interface camera.
        if (ui != null) ui.farClipPlane = blurCam.farClipPlane;
        if (mainCamBlurEffect != null)
        {
            mainCamBlurEffect.ClearTween();
            mainCamBlurEffect.enabled = false;
        }
    }

    /// <summary>
    /// Drops entries that are gone, disabled or without a camera, so the last one left can supply a
    /// plane.
    /// </summary>
    private static void PruneBlurring() => _blurring.RemoveAll(b => b == null || b.blurCam == null || !b.isActiveAndEnabled);

    public void FinalizeImage()
    {
        var img = image;
        image = null;
        if (img == null) return;
        var listener = img.GetComponent<EventTriggerListener>();
        // The object goes back to the pool, so the tap handler must go, or the next view using it
        // would also call this one.
        if (listener != null) listener.onClick = null;
        Tweens.Kill(img);
        if (GameObjectPoolFacade.HasInstance) GameObjectPoolFacade.Instance.Push(img.gameObject, GameObjectPoolFacade.defaultPoolName, BG_NAME);
    }

    public void FinalizeBlur()
    {
        var cam = blurCam;
        if (cam != null)
        {
            // Taken off the list first, so the empty checks below count only other backgrounds;
            // while one remains, the far plane and the shared effect are left alone.
            _blurring.Remove(this);
            var ui = UICam;
            if (ui != null && _blurring.Count == 0) ui.farClipPlane = cam.farClipPlane;
            blurCam = null;
            if (GameObjectPoolFacade.HasInstance) GameObjectPoolFacade.Instance.Push(cam.gameObject, GameObjectPoolFacade.defaultPoolName, BlurCamPoolKey);
        }
        if (mainCamBlurEffect != null && _blurring.Count == 0)
        {
            mainCamBlurEffect.ClearTween();
            mainCamBlurEffect.enabled = false;
        }
        mainCamBlurEffect = null;
        if (blurEffect != null)
        {
            blurEffect.ClearTween();
            blurEffect.enabled = false;
        }
        blurEffect = null;
    }

    /// <summary>
    /// Can be repeated: both steps clear their fields, so the call from OnDestroy finds nothing
    /// left after an earlier one.
    /// </summary>
    public void Dispose()
    {
        FinalizeImage();
        FinalizeBlur();
    }

    protected override void OnDestroy() => Dispose();
}
