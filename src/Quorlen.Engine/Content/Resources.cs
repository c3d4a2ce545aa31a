namespace Quorlen.Engine;

/// <summary>
/// The built-in resource store: a folder "Resources" shipped beside the executable, addressed by
/// name without extension ("Prefabs/Parentgates", "SFX/click_button"). Images (".png", ".jpg")
/// give textures and sprites (an image with a "TextureAtlas" ".xml" beside it gives its frames),
/// sounds (".wav", ".ogg", ".mp3") audio clips, ".prefab.json" templates, ".mat.json" materials,
/// and ".txt", ".bytes" and other text files text assets. A loaded asset is kept and handed out
/// again until it is unloaded.
/// </summary>
public static class Resources
{
    private static readonly string s_besideExecutable = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The store's folder: the host's when its options name one, else "Resources" beside the executable.</summary>
    public static string root => EngineHost.Current is { IsDisposed: false, Options.ResourcesPath: { } path } ? path : s_besideExecutable;

    /// <summary>Loads the asset at <paramref name="path"/>; null when it is missing or of another kind.</summary>
    public static T? Load<T>(string path)
        where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>Loads the asset at <paramref name="path"/> as <paramref name="type"/>; null when missing.</summary>
    public static EngineObject? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        return ResourceStore.Current.Load(path, type);
    }

    /// <summary>Loads any asset at <paramref name="path"/> (a prefab, image, sound, material or text, in that order).</summary>
    public static EngineObject? Load(string path) => Load(path, typeof(EngineObject));

    /// <summary>Loads the asset at the next frame.</summary>
    public static ResourceRequest LoadAsync(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        var request = new ResourceRequest();
        if (EngineHost.Current is { } host)
        {
            host.Dispatcher.Post(() => request.Finish(Load(path, type)));
        }
        else
        {
            request.Finish(Load(path, type));
        }
        return request;
    }

    public static ResourceRequest LoadAsync<T>(string path)
        where T : EngineObject => LoadAsync(path, typeof(T));

    /// <summary>
    /// Every asset of the type at <paramref name="path"/>: the sprites of an atlas image, or the
    /// assets of a folder and its sub-folders ("" is the whole store).
    /// </summary>
    public static EngineObject[] LoadAll(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        return ResourceStore.Current.LoadAll(path, type);
    }

    public static EngineObject[] LoadAll(string path) => LoadAll(path, typeof(EngineObject));

    public static T[] LoadAll<T>(string path)
        where T : EngineObject => LoadAll(path, typeof(T)).OfType<T>().ToArray();

    /// <summary>Frees a loaded asset (not a template or component); the next load reads it again.</summary>
    public static void UnloadAsset(EngineObject? assetToUnload)
    {
        if (assetToUnload is null)
        {
            return;
        }
        if (assetToUnload is GameObject or Component)
        {
            Debug.LogError("UnloadAsset may only be used on individual assets and can not be used on GameObject's / Components or AssetBundles");
            return;
        }
        ResourceStore.Current.Unload(assetToUnload);
    }

    /// <summary>Lets go of every kept asset; objects still in use stay alive where they are used.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        ResourceStore.Current.ForgetAll();
        var op = new AsyncOperation();
        if (EngineHost.Current is { } host)
        {
            host.Dispatcher.Post(op.Complete);
        }
        else
        {
            op.Complete();
        }
        return op;
    }
}
