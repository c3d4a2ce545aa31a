namespace Quorlen.Scripting;

/// <summary>
/// Fixed settings of the scripting framework. The folders serve the desktop editing setup of
/// loose script files only; devices read every script from the script bundles.
/// </summary>
public static class LuaConst
{
    public const bool openLuaDebugger = false;
    public const bool openLuaSocket = false;

    public const string luaDir = "/Lua";
    public const string toluaDir = "/ScriptFramework/Binding/Lua";
    public const string osDir = "Android";
    public const string luaResDirFormat = "{0}/{1}/Lua";
    public const string zbsDir = "/debugger/";

    /// <summary>The loose-file folder of the editing setup: luaResDirFormat with the data folder and osDir.</summary>
    public static string luaResDir(string dataFolder) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, luaResDirFormat, dataFolder, osDir);
}
