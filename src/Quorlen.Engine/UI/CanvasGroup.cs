namespace Quorlen.Engine.UI;

/// <summary>
/// Settings for an object and everything below it: an alpha multiplied into their drawing, whether
/// their controls are interactable and whether they catch pointer hits (with it off, touches go
/// through to what lies behind).
/// </summary>
public sealed class CanvasGroup : Behaviour, ICanvasRaycastFilter
{
    [SerializeField]
    private float m_Alpha = 1f;

    [SerializeField]
    private bool m_Interactable = true;

    [SerializeField]
    private bool m_BlocksRaycasts = true;

    [SerializeField]
    private bool m_IgnoreParentGroups;

    public float alpha
    {
        get => m_Alpha;
        set => m_Alpha = Mathf.Clamp01(value);
    }

    public bool interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable != value)
            {
                m_Interactable = value;
                NotifyBelow();
            }
        }
    }

    public bool blocksRaycasts
    {
        get => m_BlocksRaycasts;
        set => m_BlocksRaycasts = value;
    }

    /// <summary>Groups above this one no longer apply to its objects.</summary>
    public bool ignoreParentGroups
    {
        get => m_IgnoreParentGroups;
        set
        {
            m_IgnoreParentGroups = value;
            NotifyBelow();
        }
    }

    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) => m_BlocksRaycasts;

    private protected override void OnComponentEnable() => NotifyBelow();

    private protected override void OnComponentDisable() => NotifyBelow();

    private void NotifyBelow()
    {
        if (AttachedObject is not { } go)
        {
            return;
        }
        foreach (EventSystems.UIBehaviour b in go.GetComponentsInChildren<EventSystems.UIBehaviour>())
        {
            b.NotifyCanvasGroupChanged();
        }
    }
}
