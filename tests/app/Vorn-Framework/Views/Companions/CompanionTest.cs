/*
 * Extends the view fixture with a fixed canvas size, a known far plane and a skin whose child
 * names carry tags. Tests describe a view with Panel, open it with Show and let its effects play
 * with Run. The screen adaptation and the close tips are static state, so Dispose clears them for
 * the next test.
 */
using Vorn.Engine;
using Vorn.Scr;

namespace Vorn.Framework.Tests;

/// <summary>Views on a 750 × 1334 adapted canvas, with a tagged skin "ui/tagged" and the UI camera of the view core.</summary>
public abstract class CompanionTest : ViewTest
{
    protected CompanionTest()
    {
        // Drops an instance left from earlier use, then sets the resolution before Init.
        ScreenAdapt.DisposeInstance();
        Screen.SetResolution(750, 1334);
        Screen.ResetSafeArea();
        ScreenAdapt.Instance.Init(false, ScreenSafeAreaAdaptStyle.NONE, 750, false, 0.5714286f, 0.44117647f, true);
        // The base value that the blur tests expect back.
        Core.uiCamera!.farClipPlane = 1000f;
        // The children differ on purpose: Icon lacks the Image its tag asks for, and Box is
        // inactive. The 200 × 100 root size enters the drag limits.
        File.WriteAllText(Path.Combine(ResRoot, "ui/tagged.prefab.json"), """
            { "format": 1, "root": { "name": "S", "transform": { "type": "RectTransform", "sizeDelta": [200, 100] },
              "children": [
                { "name": "Close[OnClick]", "transform": { "type": "RectTransform" } },
                { "name": "[Image]Icon", "transform": { "type": "RectTransform" } },
                { "name": "Btn[Text][CLK]Label", "transform": { "type": "RectTransform" }, "components": [ { "type": "Text" } ] },
                { "name": "[Image]Pic", "transform": { "type": "RectTransform" }, "components": [ { "type": "Image" } ] },
                { "name": "[GameObject]Box", "transform": { "type": "RectTransform" }, "active": false },
                { "name": "Handle[Drag]", "transform": { "type": "RectTransform" } }
              ] } }
            """);
    }

    public override void Dispose()
    {
        base.Dispose();
        ViewBase.ForgetClickCloseTips();
        ScreenAdapt.DisposeInstance();
    }

    protected ViewAttri Panel(string name, BgStyle bg = BgStyle.None, ShowStyle show = ShowStyle.Empty, HideStyle? hide = null, string res = "ui/tagged", bool lua = false,
        ViewCacheType cache = ViewCacheType.CacheView)
    {
        var a = Describe(name, res: res, lua: lua, cache: cache);
        a.bgStyle = bg;
        a.showStyle = show;
        // Without an explicit hide style the show style's number is reused, so Popup is paired
        // with Popdown.
        a.hideStyle = hide ?? (HideStyle)(int)show;
        return a;
    }

    protected ViewBase Show(string name)
    {
        Core.ShowView(name, null);
        return Find(name)!;
    }

    protected void Run(float seconds)
    {
        // The small tolerance stops rounding in t from adding a step: 0.5 seconds make 25 steps of
        // 0.02.
        for (float t = 0; t < seconds - 1e-4f; t += 0.02f) Loop.Step(0.02f);
    }
}
