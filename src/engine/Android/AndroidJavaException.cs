namespace Vorn.Engine;

/// <summary>An error raised by the Android side (or by the bridge when a class, method or field does not exist).</summary>
public class AndroidJavaException : Exception
{
    public AndroidJavaException(string message) : this(message, string.Empty) { }

    public AndroidJavaException(string message, string javaStackTrace) : base(message) => this.javaStackTrace = javaStackTrace;

    public AndroidJavaException(string message, Exception inner) : base(message, inner) => javaStackTrace = string.Empty;

    /// <summary>The Java-side stack trace, when known.</summary>
    public string javaStackTrace { get; }
}
