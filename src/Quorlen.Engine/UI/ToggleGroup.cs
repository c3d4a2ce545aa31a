/*
 * Tracks the enabled toggles that belong together and switches the rest off when one reports
 * itself on. Toggle.Set calls in here, and the group calls back into each toggle's setter, so the
 * reporting toggle must already be on. Whether the last one may go off is decided in Toggle.Set,
 * which reads allowSwitchOff.
 */
using Quorlen.Engine.EventSystems;

namespace Quorlen.Engine.UI;

/// <summary>Keeps at most one of its toggles on (and, unless switching off is allowed, exactly one).</summary>
public class ToggleGroup : UIBehaviour
{
    [SerializeField]
    private bool m_AllowSwitchOff;

    private readonly List<Toggle> _toggles = [];

    public bool allowSwitchOff { get => m_AllowSwitchOff; set => m_AllowSwitchOff = value; }

    public void RegisterToggle(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
        {
            _toggles.Add(toggle);
        }
    }

    public void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>Turns every other toggle off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // Iterates over a copy because listeners may enable, disable or regroup toggles, which
        // changes the list.
        foreach (Toggle t in _toggles.ToArray())
        {
            if (t != toggle)
            {
                if (sendCallback)
                {
                    t.isOn = false;
                }
                else
                {
                    t.SetIsOnWithoutNotify(false);
                }
            }
        }
    }

    public bool AnyTogglesOn() => _toggles.Exists(t => t.isOn);

    /// <summary>
    /// Returns a snapshot, so callers can switch toggles while looping over it.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn).ToArray();

    public Toggle? GetFirstActiveToggle() => _toggles.Find(t => t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = m_AllowSwitchOff;
        // Without this, the last toggle still on would switch itself back on in Toggle.Set.
        m_AllowSwitchOff = true;
        foreach (Toggle t in _toggles.ToArray())
        {
            if (sendCallback)
            {
                t.isOn = false;
            }
            else
            {
                t.SetIsOnWithoutNotify(false);
            }
        }
        m_AllowSwitchOff = old;
    }
}
