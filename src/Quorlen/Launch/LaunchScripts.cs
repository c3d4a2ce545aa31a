using Quorlen.Engine;
using Quorlen.Scripting;

namespace Quorlen.Launch;

/// <summary>The launch room's script-visible classes.</summary>
internal sealed class LaunchScripts : IScriptRoom
{
    public static void Declare(ScriptRegistry r)
    {
        r.Declare<AssetBundle>(ScriptClasses.Engine);
        r.Declare<GlobalManager>();
        r.Declare<ModuleManager>();
        r.Declare(typeof(Messenger), "Tz2DC_Event");
        // A mini-game's scene: the main app's start-up script leaves the screen to it.
        r.Declare<SubAppLoadingPage>().Only("IsSubApp", "subApp");
    }
}
