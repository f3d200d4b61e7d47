namespace Vorn.Desktop;

/// <summary>The start-up cannot go on (its content could not be built or served); the host exits with code 1.</summary>
internal sealed class StartupException : Exception
{
    public StartupException(string message, Exception inner) : base(message, inner) { }
}
