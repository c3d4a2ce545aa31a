namespace Quorlen.Engine.UI;

/// <summary>
/// Marks the way back of a screen: Escape presses the button on this object (its click
/// handlers run as for a tap). When several are active, the one enabled last wins, so a pop-up's
/// close button goes before the screen's back button under it.
/// </summary>
public sealed class BackButton : MonoBehaviour
{
    private static readonly List<BackButton> s_enabled = [];

    /// <summary>The back button Escape presses now, if any.</summary>
    public static BackButton? Current
    {
        get
        {
            s_enabled.RemoveAll(b => b.IsDestroyed || !b.isActiveAndEnabled);
            return s_enabled.Count > 0 ? s_enabled[^1] : null;
        }
    }

    /// <summary>The active back buttons, the newest last.</summary>
    public static IReadOnlyList<BackButton> Enabled
    {
        get
        {
            s_enabled.RemoveAll(b => b.IsDestroyed || !b.isActiveAndEnabled);
            return s_enabled;
        }
    }

    protected override void OnEnable()
    {
        s_enabled.Remove(this);
        s_enabled.Add(this);
    }

    protected override void OnDisable() => s_enabled.Remove(this);

    protected override void OnDestroy() => s_enabled.Remove(this);
}
