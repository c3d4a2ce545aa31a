/*
 * Checks that the host classes named in a fixed list can be reached from scripts under the
 * expected module. BuiltClasses filters the list by reflection down to names that have a public
 * class in the scripting assembly, and each remaining pair becomes one case of the theory. The
 * case then runs a small script that fetches the class table and compares its type with the
 * reflected one.
 */
using Quorlen.Scripting;

namespace Quorlen.Tests.Scripting;

/// <summary>
/// Every class the scripts are promised finds its table from a script, in its module (or as a
/// global), standing for that host class. Names of kits still to be built join the walk when
/// their class lands, and then have to be registered.
/// </summary>
public sealed class ScriptVisibleClassTests : IDisposable
{
    /// <summary>
    /// A null module means that the names are globals. A name without a matching public class
    /// yields no test case, so a misspelt entry is passed over silently.
    /// </summary>
    private static readonly (string? Module, string[] Names)[] s_lists =
    [
        ("Tz_ScriptFramework", ["AppConst", "AssetBundleManager", "AssetsRef", "LuaBehaviour", "LuaComponent",
            "LuaCollision2DComponent", "LuaCollision3DComponent", "LuaRenderComponent", "LuaAnimatorComponent",
            "LuaUGUIComponent", "LuaUGUIDragerComponent", "LuaUGUIPointerAndDragerComponent", "LuaManager", "Util", "LuaHelper"]),
        ("Tz2DC_Utils", ["ResManager", "Asset", "AssetPath", "AssetType", "AudioManager", "CSV", "InputUtil", "MathUtil",
            "BesizerUtil", "DynamicAsset", "Matrix2D"]),
        ("Tz2DC_PainterV2", ["Painter", "PaintType", "PainterProgressChecker", "PainterCheckData", "ResizePainterQuad"]),
        ("Tz2DC_Painter", ["Paint3D", "PaintCompleteChecker", "ScribbleCheckData", "RenderTexturePainter"]),
        ("Tz2DC_Sprite", ["SpriteDrag", "SpriteLayerInputManager", "SpriteMask", "SpriteMask2", "Native2DLayerScaler",
            "SpriteTouch", "Native2dAnchor", "Native2dCamera2DSetting", "Native2dScreenUtil"]),
        ("Tz2DC_UGUI", ["UGUIDrag", "EventTriggerListener", "UIMask"]),
        ("Tz2DC_USprite", ["USprite"]),
        ("Tz2DC_Event", ["Messenger", "MessengerBehaviour"]),
        ("Tz2DC_Particle2D", ["Particle2D", "Particle2DConfig", "Particle2DSystem", "Particle2DUGUI"]),
        ("Tz2DC_Bones2D", ["Armature", "ArmatureMesh", "Bone", "Slot", "PoseData", "AnimEvent", "SpriteFrame", "SpriteMesh",
            "TextureFrame", "TextureFrames", "UIFrame", "UIMesh"]),
        ("SQLiteExtension", ["SQLite"]),
        (null, ["PluginManager", "InternalSDKManagerScript", "AnalyticsSDKScript", "ShareControllerScript", "RateToolScript",
            "RuntimePermissionScript", "PERMISSION", "GlobalManager", "ModuleManager", "AppUpdateAndDownloader", "PoolManager",
            "PageViewEx", "CustomSlider", "LuaProfiler", "DataManager", "Downloader"]),
    ];

    private readonly TestHost _host = new();
    private readonly ScriptState _lua = new();

    /// <summary>
    /// The script state goes before the host, the reverse of the order in which they were created.
    /// </summary>
    public void Dispose()
    {
        _lua.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Nested types do not count, since IsPublic is true only for top-level ones. Two public
    /// classes with the same name in different namespaces make SingleOrDefault throw.
    /// </summary>
    private static Type? HostClass(string name) =>
        typeof(LuaManager).Assembly.GetTypes().SingleOrDefault(t => t.IsPublic && t.Name == name);

    public static TheoryData<string, string> BuiltClasses
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach ((string? module, string[] names) in s_lists)
            {
                foreach (string name in names.Where(n => HostClass(n) is not null))
                {
                    // Globals travel as an empty module name, which the test turns back into a
                    // path without a dot.
                    data.Add(module ?? "", name);
                }
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(BuiltClasses))]
    public void Resolves_from_a_script_in_its_module(string module, string name)
    {
        string path = module.Length == 0 ? name : module + "." + name;
        // typeof is called only when c is not nil, so an unregistered class fails on the readable
        // "table" check below and not with a script error.
        object?[] r = _lua.DoString($"local c = {path} return type(c), c ~= nil and typeof(c)", "=lists");
        Assert.Equal("table", r[0]);
        Assert.Same(HostClass(name), r[1]);
        if (module.Length > 0)
        {
            // A class that belongs to a module must not be a global as well: Tz2DC_Utils.CSV
            // resolves, while plain CSV is null.
            Assert.Null(_lua.GetGlobal(name));
        }
    }
}
