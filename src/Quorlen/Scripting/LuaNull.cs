namespace Quorlen.Scripting;

/// <summary>The script-side JSON null (a light userdata NULL, as lua-cjson's <c>cjson.null</c>).</summary>
internal sealed class LuaNull
{
    public static readonly LuaNull Value = new();

    private LuaNull()
    {
    }

    public override string ToString() => "null";
}
