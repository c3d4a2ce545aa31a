/*
 * Maps exact, case-sensitive shader names to the programs that draw them. The static constructor
 * fills the table with the built-in programs before any member can be used, so a program
 * registered later under a built-in name wins. Reads and writes of the table go through one lock,
 * which lets threads register and look up at the same time.
 */
namespace Quorlen.Engine.Rendering;

/// <summary>
/// Fragment programs by name. The engine registers its built-in shaders; subsystems register
/// their own (a later registration under the same name replaces the earlier one).
/// </summary>
public static class ShaderRegistry
{
    private static readonly Dictionary<string, FragmentShader> s_programs = new(StringComparer.Ordinal);
    private static readonly Lock s_lock = new();

    static ShaderRegistry()
    {
        RenderState opaque = RenderState.Opaque;
        opaque.Cull = CullMode.Off;
        // Copied after culling is turned off, so the cutout state is double-sided too; being a
        // struct, its cut-off does not reach the opaque state.
        RenderState cutout = opaque;
        cutout.Cutoff = 0.5f;
        Add(new ModulateShader("Sprites/Default", texture: true, tint: true, vertexColor: true, premultiply: true, RenderState.Premultiplied, 3000));
        Add(new ModulateShader("UI/Default", texture: true, tint: true, vertexColor: true, premultiply: false, RenderState.AlphaBlended, 3000));
        Add(new ModulateShader("Unlit/Texture", texture: true, tint: false, vertexColor: false, premultiply: false, opaque, 2000));
        Add(new ModulateShader("Unlit/Color", texture: false, tint: true, vertexColor: false, premultiply: false, opaque, 2000));
        Add(new ModulateShader("Unlit/Transparent", texture: true, tint: false, vertexColor: false, premultiply: false, RenderState.AlphaBlended, 3000));
        Add(new ModulateShader("Unlit/Transparent Cutout", texture: true, tint: false, vertexColor: false, premultiply: false, cutout, 2450, cutoff: 0.5f));
        Add(new SpriteMaskShader(local: false));
        Add(new SpriteMaskShader(local: true));
        Add(new RadialBlurShader());
        Add(new ModulateShader("Hidden/InternalErrorShader", texture: false, tint: false, vertexColor: false, premultiply: false, opaque, 2000));
    }

    /// <summary>Adds or replaces a program; materials pick it up at their next draw.</summary>
    public static void Register(FragmentShader program)
    {
        ArgumentNullException.ThrowIfNull(program);
        Add(program);
        // Runs after the program is stored and the lock released, so a lookup made from here
        // already finds the new program.
        Shader.OnProgramRegistered(program);
    }

    /// <summary>
    /// On a miss this returns false and the program is null despite its non-nullable type.
    /// </summary>
    public static bool TryGet(string name, out FragmentShader program)
    {
        lock (s_lock)
        {
            return s_programs.TryGetValue(name, out program!);
        }
    }

    public static IReadOnlyCollection<string> Names
    {
        get
        {
            lock (s_lock)
            {
                // Copies the keys under the lock, because the live key view would change with
                // later registrations while a caller enumerates it.
                return s_programs.Keys.ToArray();
            }
        }
    }

    private static void Add(FragmentShader program)
    {
        lock (s_lock)
        {
            s_programs[program.Name] = program;
        }
    }
}
