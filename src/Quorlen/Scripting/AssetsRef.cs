using Quorlen.Engine;

namespace Quorlen.Scripting;

/// <summary>The assets an object's script uses, prepared in the content; the host only hands it to "Awake".</summary>
[Serializable]
public sealed class AssetsRef
{
    public LuaComponent[] luaComps = [];
    public GameObject[] gameObjects = [];
    public Texture[] textures = [];
    public Material[] materials = [];
    public Sprite[] sprites = [];
    public AudioClip[] audioClips = [];
    public TextAsset[] textAssets = [];
    public string[] values = [];
    public EngineObject[] uobjects = [];
}
