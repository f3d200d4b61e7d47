using System.Net.Sockets;
using Vorn.Engine;
using Vorn.Framework;
using Vorn.Net;
using Vorn.Scr;

namespace Vorn.Game.Tests.Startup;

public sealed class StartupTests : ShellTest
{
    [Fact]
    public void The_first_frame_builds_the_ui_root_and_starts_the_framework()
    {
        StartUp();
        var camera = Find("UICamera").GetComponent<Camera>()!;
        // The mask 1048576 is 1 << 20, so the camera draws just layer 20, the layer the canvas is
        // checked for below.
        Assert.Equal((CameraClearFlags.Depth, 1048576, true, -10000f, 20000f, 2f),
            (camera.clearFlags, camera.cullingMask, camera.orthographic, camera.nearClipPlane, camera.farClipPlane, camera.depth));
        // Half the screen height in world units: 1334 × 0.01 / 2 = 6.67, with 0.01 being the
        // canvas scale.
        Assert.Equal(6.67f, camera.orthographicSize, 3);

        var canvasObject = Find("UICanvas");
        var canvas = canvasObject.GetComponent<Canvas>()!;
        var rect = (RectTransform)canvasObject.transform;
        Assert.Equal(20, canvasObject.layer);
        Assert.Equal((RenderMode.WorldSpace, camera), (canvas.renderMode, canvas.worldCamera));
        Assert.Equal(new Vector3(0.01f, 0.01f, 0.01f), rect.localScale);
        Assert.Equal(750f, rect.sizeDelta.x, 2);
        Assert.Equal(1334f, rect.sizeDelta.y, 2);
        Assert.True(canvasObject.GetComponent<GraphicRaycaster>()!.ignoreReversedGraphics);
        Assert.NotNull(canvasObject.GetComponent<AudioListener>());
        Assert.Equal(5, Find("EventSystem").GetComponent<EventSystem>()!.pixelDragThreshold);

        Assert.Equal((60, 0, true, SleepTimeout.NeverSleep), (Application.targetFrameRate, QualitySettings.vSyncCount, Application.runInBackground, Screen.sleepTimeout));
        Assert.Contains(Warnings, w => w.EndsWith("realLocalUrl:" + AppConst.RealLocalUrl, StringComparison.Ordinal));
        Assert.Same(camera, Facade.Instance.viewCore!.UICamera);
        // bridge=True means the CtrlSDK object already existed when the first scene was shown.
        Assert.Equal(new[] { "SceneHealthAdvice bridge=True" }, StubLog.Lines);
        Assert.IsType<CtrlSDK>(Facade.Instance.GetController("CtrlSDK"));
        Assert.False(Logger.enable);
        Assert.Equal(new HostMapping("::1", AddressFamily.InterNetworkV6), NetSocket.hostMapper("::1&&ipv6"));
    }

    [Fact]
    public void The_ui_root_survives_a_scene_load()
    {
        StartUp();
        SceneManager.LoadScene("Other");
        Loop.Step(1 / 60f);
        // Objects kept across loads report DontDestroyOnLoad as their scene.
        foreach (var name in new[] { "UICamera", "UICanvas", "EventSystem", "Main", "CtrlSDK", "EventHandle" })
            Assert.Equal("DontDestroyOnLoad", Find(name).scene.name);
        Assert.NotNull(GameObject.Find("Other"));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Full_screen_preference_decides_the_top_mask_on_a_wide_screen(int fullScreen, bool mask)
    {
        PlayerPrefs.SetInt("fullScreen", fullScreen);
        // 1536 / 2048 is 0.75, wider than the 750 / 1334 (about 0.56) of the other tests.
        Screen.SetResolution(1536, 2048);
        StartUp();
        Assert.Equal(mask, ScreenAdapt.Instance.screenTopMask != null);
        PlayerPrefs.DeleteKey("fullScreen");
    }

    [Fact]
    public void A_resize_fits_the_canvas_again()
    {
        StartUp();
        var camera = Find("UICamera").GetComponent<Camera>()!;
        Screen.SetResolution(1200, 800);
        Loop.Step(1 / 60f);
        Loop.Step(1 / 60f);
        // The view keeps the full height of 800 and limits its width; the rest of the 1200 is
        // split evenly left and right.
        var used = 800 * USceneMain.AspectRatioLimit0;
        Assert.Equal(used, camera.pixelRect.width, 1);
        Assert.Equal((1200 - used) / 2, camera.pixelRect.x, 1);
        Assert.NotNull(ScreenAdapt.Instance.screenTopMask);
    }

    [Fact]
    public void The_health_advice_fades_its_text_then_starts_the_update()
    {
        // Replaces just the update controller, so the real SceneHealthAdvice runs and StubLog
        // stays empty until the update is asked for.
        USceneMain.gameModule = new TestGameModule(typeof(USceneMain).Assembly, new Dictionary<string, Type> { ["CtrlUpdate"] = typeof(StubCtrlUpdate) });
        StartUp();
        var advice = Facade.Instance.viewCore!.currentScene;
        Assert.IsType<SceneHealthAdvice>(advice);
        var text = advice!.GetComponentInChildren<Text>()!;
        Assert.Equal(AppConst.ISBN, text.text);
        // 140 frames are about 2.33 s and the 20 below bring it to 2.67 s, on either side of the
        // hand-over.
        for (int i = 0; i < 140; i++) Loop.Step(1 / 60f);
        Assert.Empty(StubLog.Lines);
        for (int i = 0; i < 20; i++) Loop.Step(1 / 60f);
        Assert.Equal(0f, text.color.a, 3);
        Assert.Equal(new[] { "CtrlUpdate 1 []" }, StubLog.Lines);
    }
}
