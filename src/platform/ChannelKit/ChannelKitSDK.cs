using Vorn.Engine;

namespace ChannelKit;

/// <summary>
/// The channel SDK package as the game calls it: init, login, logout, payment, role reports and
/// exit. Every result comes back later through the registered <see cref="ChannelKitListener"/>,
/// never as a return value. On the desktop the package's Android side is <see cref="ChannelKitSimulator"/>.
/// Main thread only.
/// </summary>
public sealed class ChannelKitSDK
{
    private static readonly ChannelKitSDK _instance = new();

    private ChannelKitSDK()
    {
    }

    /// <summary>The one package instance.</summary>
    public static ChannelKitSDK Instance => _instance;

    /// <summary>The component that receives the package's callbacks, or none.</summary>
    public ChannelKitListener? listener { get; private set; }

    /// <summary>Makes <paramref name="target"/> the receiver of every later callback.</summary>
    public void SetListener(ChannelKitListener target)
    {
        if (target == null) throw new ArgumentNullException(nameof(target));
        listener = target;
    }

    public void Init() => ChannelKitSimulator.OnInit();

    public void Login() => ChannelKitSimulator.OnLogin();

    public void Logout() => ChannelKitSimulator.OnLogout();

    /// <summary>The channel's user id of the logged-in account; empty when nobody is logged in.</summary>
    public string GetUserId() => ChannelKitSimulator.userId;

    /// <summary>The device id the channel reports.</summary>
    public string GetDeviceId() => ChannelKitSimulator.deviceId;

    public void Pay(OrderInfo order, GameRoleInfo role)
    {
        ArgumentNullException.ThrowIfNull(order);
        ArgumentNullException.ThrowIfNull(role);
        ChannelKitSimulator.OnPay(order, role);
    }

    public void CreateRole(GameRoleInfo role) => ChannelKitSimulator.OnRole(nameof(CreateRole), role ?? throw new ArgumentNullException(nameof(role)));

    public void EnterGame(GameRoleInfo role) => ChannelKitSimulator.OnRole(nameof(EnterGame), role ?? throw new ArgumentNullException(nameof(role)));

    public void UpdateRole(GameRoleInfo role) => ChannelKitSimulator.OnRole(nameof(UpdateRole), role ?? throw new ArgumentNullException(nameof(role)));

    /// <summary>Starts the channel's own exit flow, which ends in the exit callback.</summary>
    public void Exit() => ChannelKitSimulator.OnExit();

    /// <summary>Ends the game process on the channel's side.</summary>
    public void ExitGame() => ChannelKitSimulator.OnExitGame();

    /// <summary>Whether the channel shows an exit dialog of its own.</summary>
    public bool IsChannelHasExitDialog() => ChannelKitSimulator.OnExitDialogQuery();

    /// <summary>The name of the listener's object, where the Android side sends its callbacks; none without a live listener.</summary>
    internal string? ListenerObjectName()
    {
        var l = listener;
        return l == null ? null : l.gameObject.name;
    }
}
