namespace Engine.Rendering;

/// <summary>A named set of sprites, usually cut from one texture.</summary>
public sealed class SpriteAtlas
{
    readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, IEnumerable<Sprite> sprites)
    {
        this.name = name ?? "";
        foreach (var s in sprites ?? Array.Empty<Sprite>()) _sprites[s.name] = s;
    }

    public string name { get; }
    public int spriteCount => _sprites.Count;

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite GetSprite(string spriteName) => spriteName != null && _sprites.TryGetValue(spriteName, out var s) ? s : null;

    public IEnumerable<string> spriteNames => _sprites.Keys;
    public Sprite[] GetSprites() => _sprites.Values.ToArray();
}
