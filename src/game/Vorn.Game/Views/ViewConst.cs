/// <summary>The names of the native start-up views.</summary>
public static class ViewConst
{
    public const string SceneHealthAdvice = "SceneHealthAdvice";
    public const string ScenePortal = "ScenePortal";
    public const string PanelUpdate = "PanelUpdate";
}
