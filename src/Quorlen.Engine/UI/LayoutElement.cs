/*
 * Stores layout sizes that LayoutUtility reads in place of those from lower-priority elements on
 * the same object, and can take the object out of its parent's LayoutGroup altogether.
 */
using Quorlen.Engine.EventSystems;

namespace Quorlen.Engine.UI;

/// <summary>Overrides the layout sizes of its object (values below zero leave them to other elements).</summary>
public class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    /// <summary>
    /// LayoutGroup checks this when it collects its children, and only while this component is
    /// active and enabled.
    /// </summary>
    [SerializeField]
    private bool m_IgnoreLayout;

    /// <summary>
    /// Any negative value is skipped by LayoutUtility, while 0 is a real answer that overrides
    /// lower priorities.
    /// </summary>
    [SerializeField]
    private float m_MinWidth = -1f;

    [SerializeField]
    private float m_MinHeight = -1f;

    [SerializeField]
    private float m_PreferredWidth = -1f;

    [SerializeField]
    private float m_PreferredHeight = -1f;

    [SerializeField]
    private float m_FlexibleWidth = -1f;

    [SerializeField]
    private float m_FlexibleHeight = -1f;

    /// <summary>
    /// One above the 0 of Image and LayoutGroup, so sizes set here win by default.
    /// </summary>
    [SerializeField]
    private int m_LayoutPriority = 1;

    public virtual bool ignoreLayout { get => m_IgnoreLayout; set => m_IgnoreLayout = value; }
    public virtual float minWidth { get => m_MinWidth; set => m_MinWidth = value; }
    public virtual float minHeight { get => m_MinHeight; set => m_MinHeight = value; }
    public virtual float preferredWidth { get => m_PreferredWidth; set => m_PreferredWidth = value; }
    public virtual float preferredHeight { get => m_PreferredHeight; set => m_PreferredHeight = value; }
    public virtual float flexibleWidth { get => m_FlexibleWidth; set => m_FlexibleWidth = value; }
    public virtual float flexibleHeight { get => m_FlexibleHeight; set => m_FlexibleHeight = value; }
    public virtual int layoutPriority { get => m_LayoutPriority; set => m_LayoutPriority = value; }

    /// <summary>
    /// Nothing to compute, since the sizes are stored values.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }
}
