namespace Vorn.Engine;

/// <summary>A named collection of sprites, looked up by sprite name (exact match).</summary>
public sealed class SpriteAtlas : EngineObject
{
    private readonly List<Sprite> _sprites = new();
    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);

    public SpriteAtlas() { }

    public SpriteAtlas(IEnumerable<Sprite> sprites)
    {
        foreach (var s in sprites) Add(s);
    }

    public int spriteCount => _sprites.Count;

    /// <summary>Adds a sprite; a second sprite of the same name keeps the first for look-ups.</summary>
    public void Add(Sprite sprite)
    {
        if (sprite == null) return;
        _sprites.Add(sprite);
        _byName.TryAdd(sprite.name, sprite);
    }

    /// <summary>The sprite of that name, or null (no error) when the atlas has none.</summary>
    public Sprite? GetSprite(string name)
    {
        if (name == null) return null;
        return _byName.TryGetValue(name, out var s) && s != null ? s : null;
    }

    /// <summary>Copies the sprites into the array, as many as fit; returns how many.</summary>
    public int GetSprites(Sprite[] sprites)
    {
        if (sprites == null) return 0;
        var n = Math.Min(sprites.Length, _sprites.Count);
        for (var i = 0; i < n; i++) sprites[i] = _sprites[i];
        return n;
    }

    public bool CanBindTo(Sprite sprite) => sprite != null && _sprites.Contains(sprite);
}
