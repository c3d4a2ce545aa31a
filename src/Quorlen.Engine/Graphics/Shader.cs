/*
 * Gives materials one shared Shader object per program name and keeps the process-wide property
 * ids and global values. Find creates a Shader the first time a registered name is asked for and
 * returns that same object afterwards. When a program is registered again, OnProgramRegistered
 * swaps it inside the existing object, so holders see the new one without another lookup. Global
 * setters and getters turn names into ids through PropertyToID and keep their values in the
 * Globals sheet.
 */
using Quorlen.Engine.Rendering;

namespace Quorlen.Engine;

/// <summary>
/// A shader as materials see it: a name bound to a C# fragment program of
/// <see cref="ShaderRegistry"/>. Also holds the global shader properties and the property ids.
/// </summary>
public sealed class Shader : EngineObject
{
    /// <summary>
    /// Ordinal comparison makes names case-sensitive, so two spellings that differ in case get two
    /// ids.
    /// </summary>
    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    /// <summary>
    /// The reverse of s_ids: the position in this list is the id. Entries must not be removed or
    /// reordered, or ids already handed out would point at other names.
    /// </summary>
    private static readonly List<string> s_idNames = [];
    private static readonly Dictionary<string, Shader> s_shaders = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards the two id tables and s_shaders.
    /// </summary>
    private static readonly Lock s_lock = new();

    private Shader(FragmentShader program)
    {
        Program = program;
        name = program.Name;
    }

    /// <summary>The fragment program; replaced when a program of the same name is registered again.</summary>
    public FragmentShader Program { get; private set; }

    public bool isSupported => true;
    /// <summary>
    /// Read through Program each time, so it follows a replaced program.
    /// </summary>
    public int renderQueue => Program.RenderQueue;
    public int maximumLOD { get; set; } = -1;
    public int passCount => 1;

    internal static PropertySheet Globals { get; } = new();

    /// <summary>The shader of that name, or null when no program is registered under it.</summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        lock (s_lock)
        {
            if (s_shaders.TryGetValue(name, out Shader? s))
            {
                return s;
            }
        }
        // The registry is asked without holding s_lock. A miss is not remembered, so a name
        // registered later can still be found.
        if (!ShaderRegistry.TryGet(name, out FragmentShader program))
        {
            return null;
        }
        lock (s_lock)
        {
            // Another thread may have added the shader while the lock was free; checking again
            // keeps one object per name.
            if (!s_shaders.TryGetValue(name, out Shader? s))
            {
                s = new Shader(program);
                s_shaders[name] = s;
            }
            return s;
        }
    }

    internal static void OnProgramRegistered(FragmentShader program)
    {
        lock (s_lock)
        {
            // Only shaders already handed out by Find need the swap; for other names, Find fetches
            // the program when first asked.
            if (s_shaders.TryGetValue(program.Name, out Shader? s))
            {
                s.Program = program;
            }
        }
    }

    /// <summary>A stable number for a property name, the same for the whole process.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_lock)
        {
            if (!s_ids.TryGetValue(name, out int id))
            {
                // Ids count up from 0: the first name gets 0, the second 1, and asking for the
                // first again returns 0.
                id = s_idNames.Count;
                s_idNames.Add(name);
                s_ids[name] = id;
            }
            return id;
        }
    }

    internal static string NameOfId(int id)
    {
        lock (s_lock)
        {
            // Unknown ids give an empty string instead of an exception.
            return id >= 0 && id < s_idNames.Count ? s_idNames[id] : "";
        }
    }

    public static void SetGlobalFloat(string name, float value) => SetGlobalFloat(PropertyToID(name), value);
    public static void SetGlobalFloat(int id, float value) => Globals.SetValue(id, PropertySheet.Kind.Float, new Vector4(value, 0f, 0f, 0f));
    /// <summary>
    /// Stored as a float, so whole numbers are exact only up to 16777216; 16777217 reads back as
    /// 16777216.
    /// </summary>
    public static void SetGlobalInt(string name, int value) => SetGlobalFloat(name, value);
    public static void SetGlobalColor(string name, Color value) => SetGlobalColor(PropertyToID(name), value);
    public static void SetGlobalColor(int id, Color value) => Globals.SetValue(id, PropertySheet.Kind.Color, value);
    public static void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(PropertyToID(name), value);
    public static void SetGlobalVector(int id, Vector4 value) => Globals.SetValue(id, PropertySheet.Kind.Vector, value);
    public static void SetGlobalTexture(string name, Texture? value) => SetGlobalTexture(PropertyToID(name), value);
    public static void SetGlobalTexture(int id, Texture? value) => Globals.SetTexture(id, value);
    public static void SetGlobalMatrix(string name, Matrix4x4 value) => Globals.SetMatrix(PropertyToID(name), value);

    /// <summary>
    /// Asking for a name never used before also gives it an id. A global that is missing, or holds
    /// a texture or matrix, reads as 0.
    /// </summary>
    public static float GetGlobalFloat(string name) => Globals.TryGetFloat(PropertyToID(name), out float f) ? f : 0f;
    /// <summary>
    /// A global set as a float comes back with that number in all four components, alpha included.
    /// </summary>
    public static Color GetGlobalColor(string name) => Globals.TryGetVector(PropertyToID(name), out Vector4 v) ? v : default;
    public static Vector4 GetGlobalVector(string name) => Globals.TryGetVector(PropertyToID(name), out Vector4 v) ? v : default;
    /// <summary>
    /// Null covers both a global that was never set and one set to null.
    /// </summary>
    public static Texture? GetGlobalTexture(string name) => Globals.TryGetTexture(PropertyToID(name), out Texture? t) ? t : null;
}
