using System.Collections.Concurrent;
using System.Reflection;

namespace Quorlen.Engine.Rendering;

/// <summary>
/// The image post-processing step of a camera: every enabled behaviour on the camera's object
/// with an <c>OnRenderImage(RenderTexture source, RenderTexture destination)</c> method gets the
/// camera's picture in turn, in component order, and draws it on (usually with
/// <see cref="Graphics.Blit(Texture, RenderTexture, Material, int)"/>). The last one draws into
/// the camera's target, null for the screen; a blit there covers the camera's viewport only.
/// </summary>
public static class ImageEffects
{
    private const string MethodName = "OnRenderImage";
    private static readonly ConcurrentDictionary<Type, MethodInfo?> s_methods = new();

    /// <summary>Whether the camera has a behaviour that processes its picture.</summary>
    public static bool Has(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        foreach (Component c in camera.gameObject.ComponentList)
        {
            if (c is MonoBehaviour mb && mb.isActiveAndEnabled && MethodOf(mb.GetType()) is not null)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Runs the chain from <paramref name="source"/> into <paramref name="destination"/>;
    /// <paramref name="viewport"/> is the camera's part of the destination in pixels (bottom-left origin).
    /// </summary>
    public static void Run(Camera camera, RenderTexture source, RenderTexture? destination, Rect viewport)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(source);
        var receivers = new List<(MonoBehaviour Behaviour, MethodInfo Method)>();
        foreach (Component c in camera.gameObject.ComponentList)
        {
            if (c is MonoBehaviour mb && mb.isActiveAndEnabled && MethodOf(mb.GetType()) is { } m)
            {
                receivers.Add((mb, m));
            }
        }
        GraphicsDevice device = GraphicsDevice.Current;
        (RenderTexture? Dest, Rect Viewport)? outer = device.EffectTarget;
        device.EffectTarget = (destination, viewport);
        RenderTexture src = source;
        try
        {
            for (int i = 0; i < receivers.Count; i++)
            {
                bool last = i == receivers.Count - 1;
                RenderTexture? dst = last ? destination : RenderTexture.GetTemporary(source.width, source.height);
                try
                {
                    receivers[i].Method.Invoke(receivers[i].Behaviour, [src, dst]);
                }
                catch (TargetInvocationException e) when (e.InnerException is not null)
                {
                    Debug.LogException(e.InnerException, receivers[i].Behaviour);
                }
                if (!ReferenceEquals(src, source))
                {
                    RenderTexture.ReleaseTemporary(src);
                }
                if (dst is not null && !last)
                {
                    src = dst;
                }
            }
        }
        finally
        {
            device.EffectTarget = outer;
            device.ActiveTexture = null;
        }
    }

    private static MethodInfo? MethodOf(Type type) => s_methods.GetOrAdd(type, static t =>
    {
        for (Type? k = t; k is not null && k != typeof(MonoBehaviour); k = k.BaseType)
        {
            foreach (MethodInfo m in k.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                ParameterInfo[] ps = m.GetParameters();
                if (m.Name == MethodName && ps.Length == 2 && ps.All(p => p.ParameterType.IsAssignableFrom(typeof(RenderTexture))))
                {
                    return m;
                }
            }
        }
        return null;
    });
}
