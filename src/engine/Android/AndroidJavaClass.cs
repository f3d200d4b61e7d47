namespace Vorn.Engine;

/// <summary>A handle on a Java class: static methods and fields.</summary>
public class AndroidJavaClass : AndroidJavaObject
{
    public AndroidJavaClass(string className) : base(className, default(ClassHandle)) { }
}
