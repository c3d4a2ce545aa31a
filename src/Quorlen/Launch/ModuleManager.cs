using Quorlen.Engine;
using Quorlen.Platform;

namespace Quorlen.Launch;

/// <summary>The process-wide module tracker "[ModuleManager]": scripts report which screen the user entered.</summary>
public sealed class ModuleManager : MonoBehaviour
{
    public const string ObjectName = "[ModuleManager]";

    private string _currentModuleName = "";

    public static ModuleManager Instance => Managers.Instance<ModuleManager>(ObjectName);

    public static bool IsInited => Managers.IsInited<ModuleManager>();

    /// <summary>The module last entered; "" before the first.</summary>
    public string currentModuleName => _currentModuleName;

    protected override void Awake() => Managers.Claim(this, ObjectName);

    protected override void OnDestroy() => Managers.Release(this);

    /// <summary>
    /// Records a new module and sends its screen event; the current module again sends nothing.
    /// Returns false either way; <paramref name="isShowAd"/> has no effect.
    /// </summary>
    public bool EnterModule(string moduleName, bool isShowAd)
    {
        moduleName ??= "";
        if (moduleName == _currentModuleName)
        {
            return false;
        }
        _currentModuleName = moduleName;
        PluginManager.Instance.analyticsPlugin.SendScreenEvent(moduleName);
        return false;
    }
}
