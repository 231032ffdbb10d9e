/*
 * Gives static shortcuts to the AssetStore of the current host: a call looks the store up through
 * Store, passes its arguments on unchanged and hands back what the store returns, so no asset
 * state is kept here.
 */
namespace Engine;

/// <summary>Addressable assets of the running host: load, instantiate and release by address. Main thread only.</summary>
public static class AssetSystem
{
    /// <summary>
    /// Looked up on each access, not held in a field, so when Host.Current changes the next call
    /// uses the new host.
    /// </summary>
    public static AssetStore Store => AssetStore.For(Host.Current);

    public static AssetHandle<AssetManifest> InitializeAsync() => Store.InitializeAsync();

    public static AssetHandle<T> LoadAssetAsync<T>(string key) where T : class => Store.LoadAssetAsync<T>(key);

    public static AssetHandle<SceneNode> InstantiateAsync(string key, NodeTransform? parent = null, bool inWorldSpace = false) =>
        Store.InstantiateAsync(key, parent, inWorldSpace);

    public static void Release(AssetHandle handle) => Store.Release(handle);

    public static void Release(object asset) => Store.Release(asset);

    public static bool ReleaseInstance(SceneNode? node) => Store.ReleaseInstance(node);

    public static AssetHandle<IList<ResourceLocation>> LoadResourceLocationsAsync(string key) => Store.LoadResourceLocationsAsync(key);

    public static AssetHandle<IList<ResourceLocation>> LoadResourceLocationsAsync(IEnumerable<ResourceLocation> locations) =>
        Store.LoadResourceLocationsAsync(locations);
}
