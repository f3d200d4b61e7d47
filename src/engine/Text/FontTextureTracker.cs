/*
 * Keeps, per font, the set of enabled texts using it, and on the static rebuild event calls
 * FontTextureChanged on each; Text tracks itself on enable or font change and untracks on disable
 * or destroy.
 */
namespace Vorn.Engine;

/// <summary>Tells the enabled texts of a font when its atlas was rebuilt, so they re-mesh.</summary>
internal static class FontTextureTracker
{
    private static readonly Dictionary<Font, HashSet<Text>> _texts = new(ReferenceEqualityComparer.Instance);
    private static bool _subscribed;

    public static void Track(Font font, Text text)
    {
        if (!_subscribed)
        {
            Font.textureRebuilt += OnRebuilt;
            _subscribed = true;
        }
        if (!_texts.TryGetValue(font, out var set)) _texts[font] = set = new HashSet<Text>(ReferenceEqualityComparer.Instance);
        set.Add(text);
    }

    public static void Untrack(Font font, Text text)
    {
        if (!_texts.TryGetValue(font, out var set)) return;
        set.Remove(text);
        // Dropping the empty set keeps this static map from holding the font alive.
        if (set.Count == 0) _texts.Remove(font);
    }

    internal static int TrackedCount(Font font) => _texts.TryGetValue(font, out var set) ? set.Count : 0;

    private static void OnRebuilt(Font font)
    {
        if (!_texts.TryGetValue(font, out var set)) return;
        // Iterates a copy, because a callback may track or untrack texts.
        foreach (var t in set.ToArray())
        {
            try { t.FontTextureChanged(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
