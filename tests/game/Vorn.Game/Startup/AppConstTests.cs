/*
 * Checks how AppConst turns the host setting and the current language into update and local roots,
 * and which of its members scripts can reach. AppConst and Localization hold static state, so the
 * order of host, Init and language calls inside each test matters.
 */
using Vorn.Engine;

namespace Vorn.Game.Tests.Startup;

public sealed class AppConstTests : ShellTest
{
    private const string Host = "http://127.0.0.1:8080";
    private const string U = Host + "/marub_and";

    [Fact]
    public void Roots_follow_the_host_setting()
    {
        Assert.Equal(string.Empty, AppConst.updateUrl);
        Assert.Null(AppConst.RealUpdateUrl);
        Assert.Null(AppConst.RealGameUpdateUrl);
        AppConst.updateHost = Host + "/";
        Assert.Equal(U, AppConst.updateUrl);
        Assert.Equal(U + "/1", AppConst.RealUpdateUrl);
        Assert.Equal(U + "/game1", AppConst.RealGameUpdateUrl);
        AppConst.Init();
        Assert.Equal(ABFacade.Instance.PersistentDataPath, AppConst.RealLocalUrl);
        Assert.Contains(Warnings, w => w.EndsWith("realLocalUrl:" + ABFacade.Instance.PersistentDataPath, StringComparison.Ordinal));
    }

    [Fact]
    public void With_localisation_on_the_roots_carry_the_language_until_it_changes()
    {
        AppConst.updateHost = Host;
        AppConst.Init();
        Localization.Startup(true, "cht");
        AppConst.OnLanguageChanged("cht");
        Assert.Equal(U + "/1/cht", AppConst.RealUpdateUrl);
        Assert.Equal(U + "/game1/cht", AppConst.RealGameUpdateUrl);
        Assert.Equal(Path.Combine(ABFacade.Instance.PersistentDataPath, "cht"), AppConst.RealLocalUrl);
        // Setting the language is enough to move the roots from "cht" to "enu"; the test makes no
        // further AppConst call.
        Localization.Instance.Language = "enu";
        Assert.Equal(U + "/1/enu", AppConst.RealUpdateUrl);
        Assert.Equal(Path.Combine(ABFacade.Instance.PersistentDataPath, "enu"), AppConst.RealLocalUrl);
    }

    [Fact]
    public void Scripts_read_the_constants_and_set_the_switches()
    {
        using var lua = new BoundState(typeof(AppConst));
        // table.concat rejects booleans and nil, hence the tostring calls. ISBN and directGame
        // print as nil, which shows that scripts do not see them.
        var got = lua.Run("""
            AppConst.guide = false
            return table.concat({ AppConst.frameRate, AppConst.gmVersion, SystemLayer.UserLayer_GameUI,
                tostring(AppConst.guide), tostring(AppConst.ISBN), tostring(AppConst.directGame), AppConst.channel }, ' ')
            """);
        Assert.Equal("60 1 20 false nil nil MARUB_QUICK_AND", got);
        Assert.False(AppConst.guide);
        // The script changed a static field, so it is put back for later tests.
        AppConst.guide = true;
    }
}
