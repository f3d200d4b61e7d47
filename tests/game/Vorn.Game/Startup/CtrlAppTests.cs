/*
 * Sends numeric commands to CtrlApp after a normal start-up and checks what comes out: warnings,
 * stub script log lines, or NOTI_CTRLAPP_INIT_DIRECT notifications gathered in _direct. The
 * constructor performs the start-up, so command 1 has already had its effect when a test begins.
 */
using Vorn.Engine;
using Vorn.Framework;

namespace Vorn.Game.Tests.Startup;

public sealed class CtrlAppTests : ShellTest
{
    private readonly List<object?[]> _direct = new();

    public CtrlAppTests()
    {
        StartUp();
        Logger.enable = true;
        // Lines written during start-up are dropped so that each test sees just the ones its own
        // command causes.
        StubLog.Lines.Clear();
        Facade.Instance.AddObserver(CtrlApp.NOTI_CTRLAPP_INIT_DIRECT, args => _direct.Add(args), false, false, null);
    }

    private static object? Send(int cmd) => Facade.Instance.SendCommand("CtrlApp", cmd, Array.Empty<object>());

    [Fact]
    public void Each_command_gets_its_own_controller_and_a_second_show_meets_the_current_scene()
    {
        Assert.Null(Send(1));
        var root = Facade.Instance.controllerCore!.controllerRoot!;
        // Start-up left one CtrlApp component and this command added another. Neither is
        // registered by name, so the lookup below finds nothing.
        Assert.Equal(2, root.GetComponents<CtrlApp>().Length);
        Assert.Contains(Warnings, w => w.EndsWith("试图切换场景至当前场景：SceneHealthAdvice", StringComparison.Ordinal));
        Assert.Empty(StubLog.Lines);
        Assert.Null(Facade.Instance.GetController("CtrlApp"));
    }

    /// <summary>
    /// Columns are command, directGame, expected CtrlUpdate calls and number of direct
    /// notifications. Command 4 posts even with directGame off; command 5 forwards to CtrlUpdate
    /// command 2 when directGame is on and is otherwise ignored.
    /// </summary>
    public static TheoryData<int, bool, string[], int> Commands => new()
    {
        { 4, false, Array.Empty<string>(), 1 },
        { 5, false, Array.Empty<string>(), 0 },
        { 5, true, new[] { "CtrlUpdate 2 [null]" }, 0 },
        { 0, true, Array.Empty<string>(), 0 },
        { 6, true, Array.Empty<string>(), 0 },
        { -1, true, Array.Empty<string>(), 0 },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void Direct_game_commands_and_unknown_ids(int cmd, bool directGame, string[] updates, int posts)
    {
        AppConst.directGame = directGame;
        Assert.Null(Send(cmd));
        Assert.Equal(updates, StubLog.Lines);
        Assert.Equal(posts, _direct.Count);
        if (posts > 0) Assert.Equal(new object?[] { false, false }, _direct[0]);
    }

    [Fact]
    public void The_direct_update_flag_reads_the_preference()
    {
        PlayerPrefs.SetString("DirectAllUpdateKey", "1");
        AppConst.directGame = true;
        Send(4);
        // The key is removed before the assertion, so a failed check does not leave it behind for
        // other tests.
        PlayerPrefs.DeleteKey("DirectAllUpdateKey");
        Assert.Equal(new object?[] { true, true }, _direct.Single());
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    public void Restart_and_quit_need_main_with_its_component(int cmd, bool withoutComponent)
    {
        // Two ways to lack a usable main: the object stays but loses USceneMain, or the object
        // itself is gone.
        var main = Find("Main");
        if (withoutComponent) EngineObject.DestroyImmediate(main.GetComponent<USceneMain>()!);
        else EngineObject.DestroyImmediate(main);
        var facade = Facade.Instance;
        Send(cmd);
        // Three frames give a deferred restart or quit time to show; the same facade instance and
        // hasQuit still false prove that neither happened.
        Loop.Step(1 / 60f);
        Loop.Step(1 / 60f);
        Loop.Step(1 / 60f);
        Assert.True(Facade.HasInstance);
        Assert.Same(facade, Facade.Instance);
        Assert.False(Loop.hasQuit);
    }
}
