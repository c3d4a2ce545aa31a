using Quorlen.Engine;
using Quorlen.Media;

namespace Quorlen.Desktop;

/// <summary>
/// Adds the demo scene of the built-in demo bundle to the running app (--content-demo): the
/// bundle is opened through the bundle manager and its scene loaded beside the current ones.
/// </summary>
public static class ContentDemoStart
{
    public const string BundleName = "demo/demo_scene.unity3d";
    public const string SceneName = "BundleDemo";

    public static void Start() => AssetBundleManager.Instance.LoadAsset(
        BundleName,
        _ => SceneManager.LoadScene(SceneName, LoadSceneMode.Additive),
        () => Debug.LogWarning("Content demo: the bundle '" + BundleName + "' is not in the built-in assets folder."));
}
