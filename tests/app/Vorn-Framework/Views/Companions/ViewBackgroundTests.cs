/*
 * Checks what a view places behind its skin: a nearly clear or dark veil, with or without closing
 * on a tap, or a blur drawn by a second camera. The tests choose a BgStyle, show the view and
 * inspect v.bg, stepping the loop where a fade or a deferred destruction needs time. The blurring
 * views share the UI camera, whose far plane starts at 1000 and must return to that when the last
 * of them is hidden.
 */
using Vorn.Effect;
using Vorn.Engine;

namespace Vorn.Framework.Tests;

public class ViewBackgroundTests : CompanionTest
{
    private static Image Veil(ViewBase v) => v.bg!.image!;

    [Fact]
    public void AModalImageSitsBehindTheSkinAtAlmostNoAlphaAndClosesNothing()
    {
        Panel("FxPanel", BgStyle.None_Modal);
        var v = Show("FxPanel");
        var veil = Veil(v);
        Assert.Equal(0.01f, veil.color.a, 4);
        // Being the first child puts the veil behind the skin. It covers the whole canvas and
        // catches pointer events, yet has no listener, so a tap is swallowed without closing the
        // view.
        Assert.Same(veil.transform, v.transform.GetChild(0));
        Assert.Equal(new Vector2(750, 1334), veil.rectTransform.sizeDelta);
        Assert.Equal(1f, veil.transform.localPosition.z);
        Assert.True(veil.raycastTarget);
        Assert.Null(veil.GetComponent<EventTriggerListener>());
    }

    [Fact]
    public void ABlackClosingVeilFadesInWithThePopupAndATapHidesTheViewUnlessDisabled()
    {
        Panel("FxPanel", BgStyle.BlackAlpha_Close, ShowStyle.Popup);
        var v = Show("FxPanel");
        var veil = Veil(v);
        Assert.Equal(0.01f, veil.color.a, 4);
        // The fade runs along with the popup: 0.01 on show, somewhere between after 0.2 seconds,
        // and 0.75 by 0.5 seconds.
        Run(0.2f);
        Assert.InRange(veil.color.a, 0.02f, 0.74f);
        Run(0.3f);
        Assert.Equal(0.75f, veil.color.a, 3);

        // The flag is looked at when the tap comes, not when the listener is attached, so the same
        // listener first does nothing and then hides the view. The state is disappearing because
        // the hide effect still has to play.
        v.bgClickCloseDisable = true;
        veil.GetComponent<EventTriggerListener>()!.onClick!(veil.gameObject);
        Assert.Equal(VState.appeared, v.state);
        v.bgClickCloseDisable = false;
        veil.GetComponent<EventTriggerListener>()!.onClick!(veil.gameObject);
        Assert.Equal(VState.disappearing, v.state);
    }

    [Fact]
    public void ABlackModalVeilShownWithoutEffectIsDarkAtOnce()
    {
        Panel("FxPanel", BgStyle.BlackAlpha_Modal);
        var v = Show("FxPanel");
        Assert.Equal(0.75f, Veil(v).color.a, 4);
        Core.HideView("FxPanel", false);
        Assert.Equal(0.75f, Veil(v).color.a, 4); // an Empty hide does not fade the veil
        Assert.False(v.active);
    }

    [Fact]
    public void ABlurModalBlursBehindAndGivesTheCameraItsPlaneBackAfterTheHide()
    {
        var ui = Core.uiCamera!;
        Panel("FxPanel", BgStyle.Blur_Modal, ShowStyle.Popup);
        var v = Show("FxPanel");
        var bg = v.bg!;
        Assert.Equal("BGCamera", bg.blurCam!.name);
        // One depth below the UI camera, so the blurred picture is drawn first and the UI goes on
        // top.
        Assert.Equal(ui.depth - 1, bg.blurCam.depth);
        Assert.True(bg.blurCam.gameObject.activeSelf);
        // The two cameras meet at one plane, 0.05 beyond the veil's world z: the UI camera stops
        // there and the blur camera starts there.
        float plane = bg.image!.transform.position.z + 5 * 0.01f;
        Assert.Equal(plane, bg.blurCam.nearClipPlane, 4);
        Assert.Equal(plane, ui.farClipPlane, 4);
        Run(0.5f);
        // The radius grows to 3 on the background camera, while the UI camera's own blur is
        // enabled but stays at 0.
        Assert.Equal(3f, bg.blurEffect!.BlurRadius, 3);
        Assert.Equal(0f, ui.GetComponent<MultiBlur>()!.BlurRadius, 3);
        Assert.True(ui.GetComponent<MultiBlur>()!.enabled);

        // Adding the view to its layer again changes its z, so the shared plane has to follow the
        // veil.
        Layers().AddChild(v.gameObject, ViewLayers.LayerPanel0); // placed again: nearer the camera
        float moved = bg.image.transform.position.z + 5 * 0.01f;
        Assert.NotEqual(plane, moved);
        Assert.Equal(moved, ui.farClipPlane, 4);

        Core.HideView("FxPanel", false);
        Run(0.5f);
        Assert.False(bg.blurCam.gameObject.activeSelf);
        Assert.Equal(1000f, ui.farClipPlane);
        Assert.False(ui.GetComponent<MultiBlur>()!.enabled);
    }

    [Fact]
    public void TwoBlurringViewsHandTheFarPlaneBack()
    {
        var ui = Core.uiCamera!;
        Panel("FxPanel", BgStyle.Blur_Modal);
        Panel("FxPanel2", BgStyle.Blur_Close);
        var a = Show("FxPanel");
        float planeA = ui.farClipPlane;
        var b = Show("FxPanel2");
        Assert.Equal(b.bg!.blurCam!.nearClipPlane, ui.farClipPlane);
        Assert.NotEqual(planeA, ui.farClipPlane);
        // The view shown last owns the far plane. Hiding it gives back the first view's plane and
        // keeps the blur on; the base of 1000 returns when the first view is hidden too.
        Core.HideView("FxPanel2", false);
        Assert.Equal(planeA, ui.farClipPlane);
        Assert.True(ui.GetComponent<MultiBlur>()!.enabled);
        Core.HideView("FxPanel", false);
        Assert.Equal(1000f, ui.farClipPlane);
        Assert.False(a.bg!.blurCam!.gameObject.activeSelf);
    }

    /// <summary>
    /// These numbers have no background style: one error is logged and neither image nor camera is
    /// built, but the view must still play its popup and appear.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(42)]
    public void AStyleOutsideTheTableBuildsNothing(int style)
    {
        Panel("FxPanel", (BgStyle)style, ShowStyle.Popup);
        var v = Show("FxPanel");
        Assert.Equal(1, Count(LogType.Error, "不支持的ByStyle:FxPanel"));
        Assert.Null(v.bg!.image);
        Assert.Null(v.bg.blurCam);
        Run(0.5f);
        Assert.Equal(VState.appeared, v.state);
    }

    [Fact]
    public void DestructionReturnsTheVeilToThePoolAndAMissingPoolForgetsIt()
    {
        Panel("FxPanel", BgStyle.BlackAlpha_Modal, cache: ViewCacheType.NoCache);
        var v = Show("FxPanel");
        var veil = Veil(v).gameObject;
        Core.HideView("FxPanel", false);
        // With NoCache the hide leads to destruction, which is complete after a step. The veil
        // must outlive its view, since it goes back under the pool's root and is handed out again
        // by the next Get.
        Loop.Step(0.02f);
        Assert.True(v == null);
        Assert.False(veil == null, "veil destroyed");
        Assert.Equal("BGImage", veil.name);
        Assert.Same(GameObjectPoolFacade.Instance.GetDefaultPool()!.root!.transform, veil.transform.parent);
        Assert.Same(veil, GameObjectPoolFacade.Instance.Get(GameObjectPoolFacade.defaultPoolName, ViewBaseBG.BG_NAME));

        Panel("FxPanel2", BgStyle.BlackAlpha_Modal, cache: ViewCacheType.NoCache);
        var w = Show("FxPanel2");
        var bg = w.bg!;
        // Removes the pool while the view is still shown. FinalizeImage then has nowhere to return
        // the veil, and must still clear its reference.
        GameObjectPoolFacade.DisposeInstance();
        Loop.Step(0.02f);
        bg.FinalizeImage();
        Assert.Null(bg.image);
    }

    private static ViewLayers Layers() => Core.Layers!;
}
