/*
 * Checks the small device queries and the clipboard against the simulated Android side. The base
 * class fills in the activity's facts, the queries read them through the Java bridge, and the
 * tests compare both the answers and the log lines. When the Java side fails, the queries must
 * answer with empty text instead of throwing.
 */
using Vorn.Engine;

namespace Vorn.Platform.Tests;

public sealed class DeviceFactsTests : PlatformTest
{
    [Fact]
    public void TheActivityTellsThePackageAndTheDevice()
    {
        Assert.Equal("com.vorn.test", BundleInfo.GetBundleId());
        Assert.Equal("2.3.4", BundleInfo.GetBundleVersion());
        Assert.Equal("356938035643809", MobileID.GetId());
        Assert.Equal("used 12 MB", RuntimeInfo.GetMemoryStr());
        Assert.True(Logged("bundleId=com.vorn.test"));
        Assert.True(Logged("bundleVersion=2.3.4"));
        Assert.True(Logged("android imei=356938035643809"));
        // The memory text is returned but, unlike the ids and the version, not logged.
        Assert.DoesNotContain(Infos, l => l.Contains("used 12 MB"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFailingAndroidSideAnswersEmpty(bool uninstalled)
    {
        // Two ways to fail: the player class is missing altogether, or it is there and its methods
        // throw a Java exception.
        if (uninstalled) Assert.True(AndroidJavaSimulation.Uninstall(AndroidJavaSimulation.PlayerClassName));
        else
            foreach (var m in new[] { "getPackageName", "getSystemService", "getMemoryStr" })
                AndroidJavaSimulation.activity.SetAnswer(m, _ => throw new AndroidJavaException("java.lang.SecurityException: " + m));
        Assert.Equal("", BundleInfo.GetBundleId());
        Assert.Equal("", BundleInfo.GetBundleVersion());
        Assert.Equal("", MobileID.GetId());
        Assert.Equal("", RuntimeInfo.GetMemoryStr());
        Assert.True(Logged("bundleId="));
        Assert.True(Logged("bundleVersion="));
        Assert.True(Logged("android imei error:"));
        // The failure is logged as information, so the error log stays empty.
        Assert.Empty(Errors);
    }

    [Fact]
    public void CopiedTextReachesTheClipboardToolAndNullMakesNoCall()
    {
        var calls = 0;
        void Count(SimulatedJavaCall _) => calls++;
        AndroidJavaSimulation.callMade += Count;
        try
        {
            Clipboard.CopyTextToClipboard(null);
            // Checked before the second copy, so the zero belongs to the null text alone.
            Assert.Equal(0, calls);
            Clipboard.CopyTextToClipboard("邀请码 42");
            Assert.Equal("邀请码 42", AndroidJavaSimulation.device.clipboardText);
        }
        finally { AndroidJavaSimulation.callMade -= Count; }
    }
}
