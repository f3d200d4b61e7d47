/// <summary>
/// The second publisher's login-dialog state: after a logout the next login must go through the
/// interactive dialog, and a login success that arrives before the dialog reported itself open is dropped.
/// </summary>
public sealed class DosmirLoginState
{
    public bool RequiresUserLogin { get; private set; }
    public bool dialogPending;
    public bool dialogRequested;
    public bool dialogReady;

    /// <summary>The player asked to log in: a dialog may be requested.</summary>
    public void UserLoginRequested()
    {
        if (!RequiresUserLogin) return;
        (dialogPending, dialogRequested, dialogReady) = (true, false, false);
    }

    /// <summary>Takes the pending dialog request; false when none may be made now.</summary>
    public bool TryRequestLoginDialog()
    {
        if (!RequiresUserLogin || !dialogPending || dialogRequested) return false;
        (dialogReady, dialogPending, dialogRequested) = (false, false, true);
        return true;
    }

    public void LogoutRequested()
    {
        RequiresUserLogin = true;
        (dialogPending, dialogRequested, dialogReady) = (false, false, false);
    }

    /// <summary>Applies an event of the publisher's SDK; answers whether it is passed on to the game.</summary>
    public bool AcceptSdkEvent(string? command)
    {
        switch (command)
        {
            case "onSDKLogoutSuccess":
                RequiresUserLogin = true;
                (dialogPending, dialogRequested, dialogReady) = (true, false, false);
                return true;
            case "onSDKLoginDialogOpened":
                if (dialogRequested) dialogReady = true;
                return false;
            case "onSDKLoginFailed":
            case "onSDKComplianceRequired":
                (dialogRequested, dialogReady) = (false, false);
                return true;
            case "onSDKSwitchAccount":
                Clear();
                return true;
            case "onSDKLoginSuccess":
                if (RequiresUserLogin && !dialogReady) return false;
                Clear();
                return true;
            default:
                return true;
        }
    }

    private void Clear()
    {
        RequiresUserLogin = false;
        (dialogPending, dialogRequested, dialogReady) = (false, false, false);
    }
}
