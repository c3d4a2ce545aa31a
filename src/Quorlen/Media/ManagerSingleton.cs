using Quorlen.Engine;

namespace Quorlen.Media;

/// <summary>The one-instance rule of the managers: named object, kept across scenes, a second one removes itself.</summary>
internal static class ManagerSingleton
{
    /// <summary>
    /// Makes <paramref name="self"/> the instance: its object takes <paramref name="objectName"/>
    /// and survives scene loads. When another instance exists, this object is destroyed and false returned.
    /// </summary>
    public static bool Claim<T>(T self, ref T? instance, string objectName)
        where T : MonoBehaviour
    {
        if (instance is { IsDestroyed: false } && instance != self)
        {
            EngineObject.Destroy(self.gameObject);
            return false;
        }
        self.gameObject.name = objectName;
        instance = self;
        EngineObject.DontDestroyOnLoad(self.gameObject);
        return true;
    }
}
