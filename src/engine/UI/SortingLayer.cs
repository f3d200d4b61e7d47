namespace Vorn.Engine;

/// <summary>
/// The sorting layers, drawn in the order registered: "Default" (id 0) first, then "1" to "11".
/// A name maps to an id and back; an unknown name or id counts as "Default".
/// </summary>
public readonly struct SortingLayer
{
    private static readonly string[] _names = { "Default", "1", "2", "3", "4", "5", "6", "7", "8", "9", "10", "11" };

    private SortingLayer(int id) { this.id = id; }

    public int id { get; }

    public string name => IDToName(id);

    /// <summary>The draw position of the layer: 0 for "Default", k for layer "k".</summary>
    public int value => GetLayerValueFromID(id);

    public static SortingLayer[] layers => Enumerable.Range(0, _names.Length).Select(i => new SortingLayer(i)).ToArray();

    public static int NameToID(string name)
    {
        if (name == null) return 0;
        for (var i = 0; i < _names.Length; i++) if (_names[i] == name) return i;
        return 0;
    }

    public static string IDToName(int id) => (uint)id < (uint)_names.Length ? _names[id] : "Default";

    public static bool IsValid(int id) => (uint)id < (uint)_names.Length;

    public static int GetLayerValueFromID(int id) => IsValid(id) ? id : 0;

    public static int GetLayerValueFromName(string name) => GetLayerValueFromID(NameToID(name));
}
