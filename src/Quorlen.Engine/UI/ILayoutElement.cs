namespace Quorlen.Engine.UI;

/// <summary>Sizes an element offers to layout groups: minimum, preferred and share of the leftover space.</summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }

    /// <summary>Among several elements on one object, the highest priority answers.</summary>
    int layoutPriority { get; }

    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();
}
