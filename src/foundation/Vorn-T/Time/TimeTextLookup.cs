namespace Vorn.T;

/// <summary>
/// Where the duration texts take their localised format texts (ids 1488 to 1501). The
/// localisation service sets <see cref="get"/> when it starts; until then a missing text reads
/// as the localisation service answers for a missing id: the id's digits followed by "No value".
/// </summary>
public static class TimeTextLookup
{
    /// <summary>Text of an id in the current language.</summary>
    public static Func<int, string?>? get;

    public static string Get(int id)
    {
        var f = get;
        var text = f?.Invoke(id);
        return text ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "No value";
    }
}
