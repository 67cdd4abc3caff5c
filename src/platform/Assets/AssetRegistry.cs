/*
 * Keeps a separate dictionary for each kind of asset, so a sprite and a clip may share a name; the
 * Add overloads fill them and the Get methods throw on an unknown name. Nothing here locks, so
 * adding must not overlap with reads on another thread.
 */
namespace Arrowsong.Platform.Assets;

/// <summary>Sprites, sounds and animation controllers by name; scenes refer to them by these names.</summary>
public sealed class AssetRegistry
{
    /// <summary>
    /// Ordinal keys are case-sensitive: "Hero" and "hero" are two entries.
    /// </summary>
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimationController> _controllers = new(StringComparer.Ordinal);

    /// <summary>
    /// A live view, not a copy: later adds show through it.
    /// </summary>
    public IReadOnlyDictionary<string, Sprite> Sprites => _sprites;

    public IReadOnlyDictionary<string, AudioClip> Clips => _clips;

    public IReadOnlyDictionary<string, AnimationController> Controllers => _controllers;

    /// <summary>
    /// The indexer replaces an entry of the same name without an error, so the last one added wins.
    /// </summary>
    public void Add(Sprite sprite) => _sprites[sprite.Name] = sprite;

    public void Add(AudioClip clip) => _clips[clip.Name] = clip;

    public void Add(AnimationController controller) => _controllers[controller.Name] = controller;

    public Sprite GetSprite(string name) => _sprites.TryGetValue(name, out var s) ? s : throw new MissingAssetException("sprite", name);

    public AudioClip GetClip(string name) => _clips.TryGetValue(name, out var c) ? c : throw new MissingAssetException("audio clip", name);

    public AnimationController GetController(string name)
        => _controllers.TryGetValue(name, out var c) ? c : throw new MissingAssetException("animation controller", name);
}

/// <summary>
/// Being a KeyNotFoundException, it is also caught by handlers for that type.
/// </summary>
public sealed class MissingAssetException(string kind, string assetName) : KeyNotFoundException($"no {kind} named '{assetName}' is registered")
{
    public string Kind { get; } = kind;

    public string AssetName { get; } = assetName;
}
