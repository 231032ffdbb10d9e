/*
 * Loads scene nodes, sounds, sprites, atlases and textures through the asset system and remembers
 * which handle produced each object. Every load path ends by storing the handle in the weak table
 * for that type, keyed by the object itself. The release methods look the handle up again, so
 * callers pass only the object and never deal with handles. Callback variants stay silent when a
 * load yields nothing, while the task and blocking variants return null.
 */
using System.Runtime.CompilerServices;
using Engine;

namespace Tubrio.Game.Services;

/// <summary>The kind of an asset: the first element of its address.</summary>
public enum LoadAddress
{
    /// <summary>
    /// These names become the first part of addresses through Address, so renaming a member changes
    /// the keys that are requested.
    /// </summary>
    Util = 0,
    Panel = 1,
    GameObj = 2,
    Assets = 3,
    Sound = 4,
    Sprite = 5,
    Item = 6,
}

/// <summary>
/// Loads and instantiates by address and keeps the asset system's handle of everything it loaded, so that the object
/// can be released through the same handle.
/// </summary>
public static class AssetLoader
{
    /// <summary>
    /// Keys are compared by reference and held weakly: the table does not keep a node alive, and an
    /// entry goes away once its key is collected.
    /// </summary>
    private static readonly ConditionalWeakTable<SceneNode, AssetHandle> _asyncOperationHandles = new();
    private static readonly ConditionalWeakTable<SoundClip, AssetHandle> _soundHandlers = new();
    private static readonly ConditionalWeakTable<Sprite, AssetHandle> _spriteHandlers = new();
    private static readonly ConditionalWeakTable<Atlas, AssetHandle> _spriteAtlasHandlers = new();
    private static readonly ConditionalWeakTable<Texture, AssetHandle> _textureHandlers = new();

    /// <summary>
    /// The enum is written by name: Sound with "complete1" gives "Sound/complete1".
    /// </summary>
    public static string Address(LoadAddress kind, string name) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", kind, name);

    public static void InstantiateAsync(LoadAddress kind, string name, NodeTransform? parent, Action<SceneNode> onComplete, bool isActive)
    {
        var handle = AssetSystem.InstantiateAsync(Address(kind, name), parent);
        handle.Completed += h =>
        {
            // A load without a result never reaches onComplete, so a caller that waits on the
            // callback gets no failure signal here.
            if (h.Result is { } instance)
            {
                // The handle is recorded before the callback runs, so the callback may already
                // pass the instance to ReleaseObject.
                Adopt(instance, h, isActive);
                onComplete(instance);
            }
        };
    }

    public static async Task<SceneNode?> InstantiateAsync(LoadAddress kind, string name, NodeTransform? parent, bool isActive)
    {
        var handle = AssetSystem.InstantiateAsync(Address(kind, name), parent);
        var instance = await handle.Task;
        if (instance is not null)
        {
            Adopt(instance, handle, isActive);
        }

        return instance;
    }

    /// <summary>
    /// Blocks until the instance exists and leaves its active state as created, unlike the
    /// asynchronous variants, which set it.
    /// </summary>
    public static SceneNode? InstantiateNow(LoadAddress kind, string name, NodeTransform? parent)
    {
        var handle = AssetSystem.InstantiateAsync(Address(kind, name), parent);
        var instance = handle.WaitForCompletion();
        if (instance is not null)
        {
            _asyncOperationHandles.AddOrUpdate(instance, handle);
        }

        return instance;
    }

    /// <summary>
    /// Null can mean either that nothing was instantiated or that the node lacks the component; in
    /// the second case the node still exists.
    /// </summary>
    public static T? InstantiateComponent<T>(LoadAddress kind, string name, NodeTransform? parent)
        where T : class => InstantiateNow(kind, name, parent)?.GetComponent<T>();

    /// <summary>Releases an instance through its handle; destroys an object the loader did not make; ignores none.</summary>
    public static void ReleaseObject(SceneNode? go)
    {
        // An already destroyed node is skipped, so calling this again after destruction does
        // nothing.
        if (go is null || go.IsDestroyed)
        {
            return;
        }

        if (_asyncOperationHandles.TryGetValue(go, out var handle))
        {
            // The entry is removed before the release, so the same handle cannot be found and
            // released a second time.
            _asyncOperationHandles.Remove(go);
            // When the asset system does not release the node as an instance, the stored handle is
            // released directly instead.
            if (!AssetSystem.ReleaseInstance(go))
            {
                AssetSystem.Release(handle);
            }

            return;
        }

        // Nodes without a stored handle end up here, such as the effect nodes AudioManager builds
        // itself.
        Nodes.Destroy(go);
    }

    public static void LoadAudioAsync(string name, Action<SoundClip> onComplete) =>
        Load(Address(LoadAddress.Sound, name), _soundHandlers, onComplete);

    public static void LoadSpriteAsync(string name, Action<Sprite> onComplete) =>
        Load(Address(LoadAddress.Sprite, name), _spriteHandlers, onComplete);

    public static Sprite? LoadSpriteNow(string name)
    {
        var handle = AssetSystem.LoadAssetAsync<Sprite>(Address(LoadAddress.Sprite, name));
        var sprite = handle.WaitForCompletion();
        if (sprite is not null)
        {
            _spriteHandlers.AddOrUpdate(sprite, handle);
        }

        return sprite;
    }

    /// <summary>
    /// Textures and atlases use the name as the whole key, while sounds and sprites get a kind
    /// prefix from Address.
    /// </summary>
    public static Task<Texture?> LoadTextureAsync(string name) => LoadAsync(name, _textureHandlers);

    public static async void LoadTexture(string name, Action<string, Texture> onComplete)
    {
        // Awaiting the task variant means the handle is already in the table when the callback
        // receives the texture.
        if (await LoadTextureAsync(name) is { } texture)
        {
            onComplete(name, texture);
        }
    }

    public static void ReleaseTexture(Texture? texture) => Release(texture, _textureHandlers);

    public static Task<Atlas?> LoadSpriteAtlasAsync(string name) => LoadAsync(name, _spriteAtlasHandlers);

    public static async void LoadSpriteAtlas(string name, Action<Atlas> onComplete)
    {
        if (await LoadSpriteAtlasAsync(name) is { } atlas)
        {
            onComplete(atlas);
        }
    }

    public static async void LoadSpriteAtlas(string name, Action<string, Atlas> onComplete)
    {
        if (await LoadSpriteAtlasAsync(name) is { } atlas)
        {
            onComplete(name, atlas);
        }
    }

    public static void ReleaseSpriteAtlas(Atlas? spriteAtlas) => Release(spriteAtlas, _spriteAtlasHandlers);

    private static void Adopt(SceneNode instance, AssetHandle handle, bool isActive)
    {
        _asyncOperationHandles.AddOrUpdate(instance, handle);
        instance.SetActive(isActive);
    }

    /// <summary>
    /// Shared by sounds and sprites; the table passed in decides where the handle is kept, and it
    /// is filled before onComplete runs.
    /// </summary>
    private static void Load<T>(string key, ConditionalWeakTable<T, AssetHandle> table, Action<T> onComplete)
        where T : class
    {
        var handle = AssetSystem.LoadAssetAsync<T>(key);
        handle.Completed += h =>
        {
            if (h.Result is { } asset)
            {
                table.AddOrUpdate(asset, h);
                onComplete(asset);
            }
        };
    }

    /// <summary>
    /// Task counterpart of Load: the handle is stored before the asset is returned, and a failed
    /// load stores nothing and gives null.
    /// </summary>
    private static async Task<T?> LoadAsync<T>(string key, ConditionalWeakTable<T, AssetHandle> table)
        where T : class
    {
        var handle = AssetSystem.LoadAssetAsync<T>(key);
        var asset = await handle.Task;
        if (asset is not null)
        {
            table.AddOrUpdate(asset, handle);
        }

        return asset;
    }

    private static void Release<T>(T? asset, ConditionalWeakTable<T, AssetHandle> table)
        where T : class
    {
        // Null and objects without a recorded handle are ignored, so a second release of the same
        // object has no effect.
        if (asset is null || !table.TryGetValue(asset, out var handle))
        {
            return;
        }

        table.Remove(asset);
        AssetSystem.Release(handle);
    }
}
