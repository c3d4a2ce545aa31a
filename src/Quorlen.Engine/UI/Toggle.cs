/*
 * Holds an on/off state whose changes all go through Set, whether they come from a click, from
 * code or from the group. Set stores the value, lets an active group correct it or switch the
 * others off, then updates the graphic and raises the event. The toggle is registered with its
 * group only while it is enabled, so OnEnable has to bring the two back in line.
 */
using Quorlen.Engine.EventSystems;

namespace Quorlen.Engine.UI;

/// <summary>An on/off control: a click flips <see cref="isOn"/>, shows or hides its graphic and raises onValueChanged.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    public enum ToggleTransition
    {
        None = 0,
        Fade = 1,
    }

    [Serializable]
    public class ToggleEvent : UnityEvent<bool>
    {
    }

    [SerializeField]
    private bool m_IsOn;

    [SerializeField]
    private ToggleGroup? m_Group;

    [SerializeField]
    private Graphic? m_Graphic;

    [SerializeField]
    private ToggleTransition m_ToggleTransition = ToggleTransition.Fade;

    [SerializeField]
    private ToggleEvent m_OnValueChanged = new();

    public ToggleTransition toggleTransition { get => m_ToggleTransition; set => m_ToggleTransition = value; }

    /// <summary>The check mark shown while on.</summary>
    public Graphic? graphic
    {
        get => m_Graphic is { IsDestroyed: false } g ? g : null;
        set
        {
            m_Graphic = value;
            PlayEffect(true);
        }
    }

    public ToggleEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value ?? new ToggleEvent();
    }

    public ToggleGroup? group
    {
        get => m_Group is { IsDestroyed: false } g ? g : null;
        set
        {
            // Leaves the old group before the field changes. A disabled toggle only stores the new
            // group; OnEnable registers it later.
            group?.UnregisterToggle(this);
            m_Group = value;
            if (value is not null && isActiveAndEnabled)
            {
                value.RegisterToggle(this);
                if (m_IsOn)
                {
                    value.NotifyToggleOn(this);
                }
            }
        }
    }

    public bool isOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    /// <summary>
    /// The silence extends to the group: toggles switched off as a result do not raise their events
    /// either.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool sendCallback)
    {
        // Also ends the exchange with the group, since toggles already off return here.
        if (m_IsOn == value)
        {
            return;
        }
        // Must be stored before the group is notified: the others then find a toggle on and accept
        // being switched off.
        m_IsOn = value;
        if (group is { } g && isActiveAndEnabled && g.isActiveAndEnabled)
        {
            // Switching off the last active toggle of a group that forbids it turns it on again,
            // and the event below then carries true.
            if (m_IsOn || (!g.AnyTogglesOn() && !g.allowSwitchOff))
            {
                m_IsOn = true;
                g.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect(m_ToggleTransition == ToggleTransition.None);
        if (sendCallback)
        {
            // Comes after the group's work, so when B replaces A, A's listeners hear false before
            // B's hear true.
            m_OnValueChanged.Invoke(m_IsOn);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (group is { } g)
        {
            g.RegisterToggle(this);
            if (m_IsOn)
            {
                // A toggle enabled while on wins over the others, without raising their events.
                g.NotifyToggleOn(this, false);
            }
        }
        PlayEffect(true);
    }

    protected override void OnDisable()
    {
        group?.UnregisterToggle(this);
        base.OnDisable();
    }

    private void PlayEffect(bool instant) => graphic?.CrossFadeAlpha(m_IsOn ? 1f : 0f, instant ? 0f : 0.1f, true);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == PointerEventData.InputButton.Left && IsActive() && IsInteractable())
        {
            isOn = !isOn;
        }
    }
}
