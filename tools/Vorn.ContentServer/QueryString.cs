/*
 * Finds the first pair whose decoded key equals the name exactly: for "a", "a=1&a=2" gives "1",
 * "a" gives an empty string and "b=1" gives null.
 */
namespace Vorn.ContentServer;

/// <summary>Reading values out of a raw query string.</summary>
internal static class QueryString
{
    public static string? Value(string query, string name)
    {
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            var key = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]);
            if (key == name) return eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
        }
        return null;
    }
}
