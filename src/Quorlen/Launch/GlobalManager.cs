using Quorlen.Engine;
using Quorlen.Engine.UI;

namespace Quorlen.Launch;

/// <summary>
/// The process-wide object "[GlobalManager]": applies the frame rate and the multi-touch switch
/// when it is created and carries the app-resumed event that scripts listen to.
/// </summary>
public sealed class GlobalManager : MonoBehaviour
{
    public const string ObjectName = "[GlobalManager]";

    /// <summary>Target frame rate applied at creation.</summary>
    public int frameRate = 60;

    /// <summary>Multi-touch applied at creation; off, so a resting palm does not disturb a child's finger.</summary>
    public bool multiTouchEnabled;

    /// <summary>Raised when the app comes back to the foreground.</summary>
    public UnityEvent onAppResume = new();

    /// <summary>The manager; created on "[GlobalManager]" when none exists.</summary>
    public static GlobalManager Instance => Managers.Instance<GlobalManager>(ObjectName);

    public static bool IsInited => Managers.IsInited<GlobalManager>();

    protected override void Awake()
    {
        if (!Managers.Claim(this, ObjectName))
        {
            return;
        }
        Application.targetFrameRate = frameRate;
        Input.multiTouchEnabled = multiTouchEnabled;
    }

    protected override void OnDestroy() => Managers.Release(this);

    /// <summary>Called by name from the native layer when the app returns to the foreground.</summary>
    public void OnApplicationWillEnterForeground() => onAppResume.Invoke();
}
