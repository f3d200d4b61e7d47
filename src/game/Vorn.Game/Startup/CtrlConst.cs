/// <summary>The names of the host controllers.</summary>
public static class CtrlConst
{
    public const string CtrlApp = "CtrlApp";
    public const string CtrlSDK = "CtrlSDK";
    public const string CtrlUpdate = "CtrlUpdate";
}
