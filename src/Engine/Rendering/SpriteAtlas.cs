namespace Engine.Rendering;

/// <summary>A named set of sprites, usually cut from one texture.</summary>
public sealed class SpriteAtlas
{
    readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    readonly Dictionary<string, Func<Sprite>> _pending = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, IEnumerable<Sprite> sprites)
    {
        this.name = name ?? "";
        foreach (var s in sprites ?? Array.Empty<Sprite>()) _sprites[s.name] = s;
    }

    /// <summary>An atlas whose sprites are made on first use (drawing every icon up front is slow).</summary>
    public SpriteAtlas(string name, IEnumerable<KeyValuePair<string, Func<Sprite>>> lazySprites)
    {
        this.name = name ?? "";
        foreach (var (key, make) in lazySprites) _pending[key] = make;
    }

    public string name { get; }
    public int spriteCount => _sprites.Count + _pending.Count;

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite GetSprite(string spriteName)
    {
        if (spriteName == null) return null;
        if (_sprites.TryGetValue(spriteName, out var s)) return s;
        lock (_pending)
        {
            if (!_pending.Remove(spriteName, out var make)) return null;
            s = make();
            if (s != null) _sprites[spriteName] = s;
            return s;
        }
    }

    public IEnumerable<string> spriteNames => _sprites.Keys.Concat(_pending.Keys).ToArray();
    public Sprite[] GetSprites() => spriteNames.Select(GetSprite).Where(x => x != null).ToArray();
}
