namespace Slingtruck.Engine;

/// <summary>
/// Loading by path, as game code calls it: the current world's <see cref="ResourceStore"/>. Paths are relative to the
/// resources folder (by default resources/ next to the program) and have no extension: "PopUps/Settings",
/// "Core/config" (Core/config.json), "Core/compressed_config.bytes". A missing resource gives null.
/// </summary>
public static class Resources
{
    /// <summary>The default resources folder: resources/ under <see cref="Application.ContentRoot"/>.</summary>
    public static string DefaultRoot => Path.Combine(Application.ContentRoot, "resources");

    /// <summary>The store of the current world.</summary>
    public static ResourceStore Store => ForWorld(World.Current);

    /// <summary>The store of a world (created on first use with <see cref="DefaultRoot"/>; tests set their own through <see cref="ResourceModule.Store"/>).</summary>
    public static ResourceStore ForWorld(World world)
    {
        RenderingResources.RegisterLoaders();
        UIElements.UIElementsResources.RegisterLoaders();
        return world.GetModule<ResourceModule>().Store;
    }

    public static T? Load<T>(string path) where T : class => Store.Load<T>(path);
    public static object? Load(string path, Type type) => Store.Load(path, type);
    public static T[] LoadAll<T>(string folder) where T : class => Store.LoadAll<T>(folder);

    /// <summary>Releases unused text, prefabs and other assets (never records); done at once, the operation is already complete.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        Store.UnloadUnusedAssets();
        var op = new AsyncOperation();
        op.Complete();
        return op;
    }

    /// <summary>Adds the loader of an asset kind (textures, materials, audio clips, fonts, meshes); see <see cref="ResourceStore.RegisterLoader{T}"/>.</summary>
    public static void RegisterLoader<T>(IEnumerable<string> extensions, Func<string, T?> load) where T : class
        => ResourceStore.RegisterLoader(extensions, load);
}

/// <summary>Holds a world's resource store.</summary>
public sealed class ResourceModule : WorldModule
{
    ResourceStore? store;

    /// <summary>The world's store; replace it (before loading anything) to read resources from another folder.</summary>
    public ResourceStore Store
    {
        get => store ??= new ResourceStore(Resources.DefaultRoot, World);
        set => store = value ?? throw new ArgumentNullException(nameof(value));
    }
}
