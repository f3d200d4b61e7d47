/*
 * Tests the engine's view of the device: input, screen, system facts, opening of URLs, paths and
 * the low memory notice. Input is fed in through the Set and Add methods between frames, and each
 * Loop.Step turns it into the state that the Get methods report for that frame. The other settings
 * are static and read back directly, and two tests call EngineLoop.StartNew to see them return to
 * their defaults.
 */
using Vorn.Engine;

namespace Vorn.Engine.Tests;

public class DeviceTests : EngineTest
{
    [Fact]
    public void ButtonsAreDownAndUpForExactlyOneFrame()
    {
        Input.SetMousePosition(new Vector2(10, 20));
        Input.SetMouseButton(0, true);
        Loop.Step(0.1f);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        // The left button can also be read as a key code, and both views must agree.
        Assert.True(Input.GetKeyDown(KeyCode.Mouse0));
        Assert.Equal(new Vector3(10, 20, 0), Input.mousePosition);
        Assert.True(Input.anyKeyDown);
        Loop.Step(0.1f);
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        Input.SetMouseButton(0, false);
        Loop.Step(0.1f);
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
        Loop.Step(0.1f);
        Assert.False(Input.GetMouseButtonUp(0));
        // A button that was not pressed and a negative index both read as false without an
        // exception.
        Assert.False(Input.GetMouseButtonDown(5) || Input.GetMouseButton(-1));
    }

    [Fact]
    public void APressAndReleaseBetweenFramesIsStillAClick()
    {
        // Both changes arrive before a frame has seen either. The press is reported in the first
        // frame and the release is held back to the second, so code polling once per frame misses
        // neither.
        Input.SetKey(KeyCode.Escape, true);
        Input.SetKey(KeyCode.Escape, false);
        Loop.Step(0.1f);
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Assert.False(Input.GetKeyUp(KeyCode.Escape));
        Loop.Step(0.1f);
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
        Assert.False(Input.GetKey(KeyCode.Escape));
    }

    [Fact]
    public void ScrollAndTextLastOneFrame()
    {
        Input.AddScroll(new Vector2(0, 1));
        Input.AddScroll(new Vector2(0, 2));
        Input.AddText("ab");
        Loop.Step(0.1f);
        // Scroll within one frame adds up, 1 + 2 = 3, and is back to zero in the next.
        Assert.Equal(new Vector2(0, 3), Input.mouseScrollDelta);
        Assert.Equal("ab", Input.inputString);
        Loop.Step(0.1f);
        Assert.Equal(Vector2.zero, Input.mouseScrollDelta);
        Assert.Equal("", Input.inputString);
    }

    [Fact]
    public void ScreenAndDeviceFactsAreSettable()
    {
        Screen.SetResolution(1080, 1920);
        Assert.Equal(new Rect(0, 0, 1080, 1920), Screen.safeArea);
        Screen.safeArea = new Rect(0, 100, 1080, 1700);
        // A zero width is refused as a whole: one error is logged and the earlier 1080 stays.
        Screen.SetResolution(0, 5);
        Assert.Equal(1080, Screen.width);
        Assert.Single(Errors);
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        Screen.orientation = ScreenOrientation.LandscapeLeft;
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.orientation);
        SystemInfo.deviceModel = "iPhone X";
        Assert.Equal("iPhone X", SystemInfo.deviceModel);
        Assert.Matches("^[0-9a-f]{32}$", new string(SystemInfo.deviceUniqueIdentifier));

        // A new loop resets screen and device settings, so the values set above must not carry
        // over.
        EngineLoop.StartNew();
        Assert.Equal(750, Screen.width);
        Assert.Equal(1334, Screen.height);
        Assert.Equal(SleepTimeout.SystemSetting, Screen.sleepTimeout);
        Assert.NotEqual("iPhone X", SystemInfo.deviceModel);
    }

    [Theory]
    [InlineData("https://example.com/a?b=1", true)]
    [InlineData("http://example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf ~", false)]
    [InlineData("", false)]
    public void OpenUrlTakesOnlyWebAddresses(string url, bool opened)
    {
        var seen = new List<string>();
        // A recording delegate takes the place of the real opener, so the test starts no browser
        // and can count the calls.
        Application.urlOpener = seen.Add;
        Application.OpenURL(url);
        Assert.Equal(opened, seen.Count == 1);
        // A refused address gives exactly one warning, an accepted one gives none.
        Assert.Equal(opened ? 0 : 1, Warnings.Count);
    }

    [Fact]
    public void PathsDefaultSensiblyAndCanBeSet()
    {
        Assert.Equal(DataFolder, Application.persistentDataPath);
        Application.streamingAssetsPath = Path.Combine(DataFolder, "packaged");
        Assert.Equal(Path.Combine(DataFolder, "packaged"), Application.streamingAssetsPath);
        // The variable belongs to the whole process, so its old value is kept and put back in the
        // finally block even if an assertion fails.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(DataFolder, "xdg"));
        try
        {
            // The data path is worked out anew after a restart: it then follows XDG_DATA_HOME, and
            // the folder already exists when the path is returned.
            EngineLoop.StartNew();
            Assert.Equal(Path.Combine(DataFolder, "xdg", "Vorn"), Application.persistentDataPath);
            Assert.True(Directory.Exists(Application.persistentDataPath));
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg); }
        Assert.EndsWith("StreamingAssets", Application.streamingAssetsPath);
        // The language code alone is not enough for Chinese: zh-CN gives the simplified and zh-TW
        // the traditional value.
        Assert.Equal(SystemLanguage.ChineseSimplified, Application.LanguageOf(new System.Globalization.CultureInfo("zh-CN")));
        Assert.Equal(SystemLanguage.ChineseTraditional, Application.LanguageOf(new System.Globalization.CultureInfo("zh-TW")));
        Assert.Equal(SystemLanguage.Vietnamese, Application.LanguageOf(new System.Globalization.CultureInfo("vi-VN")));
        Application.targetFrameRate = 60;
        Assert.Equal(60, Application.targetFrameRate);
        // Zero is no usable rate and reads back as -1.
        Application.targetFrameRate = 0;
        Assert.Equal(-1, Application.targetFrameRate);
    }

    [Fact]
    public void LowMemoryNoticeReachesListeners()
    {
        var n = 0;
        void On() => n++;
        Application.lowMemory += On;
        try { Application.TriggerLowMemory(); }
        finally { Application.lowMemory -= On; }
        Assert.Equal(1, n);
    }
}
