namespace Quorlen.Engine;

/// <summary>Scenes by name from the open bundles (newest first), then from the resource store.</summary>
internal static class ContentScenes
{
    public static void Install(EngineHost host) => host.World.Scenes.AddSource(name =>
        host.GetService<LoadedBundles>()?.FindScene(name) ?? ResourceStore.Current.FindScene(name));
}
