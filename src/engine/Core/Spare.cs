namespace Vorn.Engine;

/// <summary>
/// One spare work collection per thread for the engine's hot paths: <see cref="Take"/> hands it out
/// (or a new one while it is out, so nested calls each get their own), <see cref="Give"/> takes an
/// emptied one back.
/// </summary>
internal static class Spare<T> where T : class, new()
{
    [ThreadStatic] private static T? _one;

    public static T Take()
    {
        var one = _one;
        _one = null;
        return one ?? new T();
    }

    public static void Give(T emptied) => _one = emptied;
}
