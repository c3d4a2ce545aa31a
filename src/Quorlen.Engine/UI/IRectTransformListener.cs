namespace Quorlen.Engine;

/// <summary>Components told when their rectangle's size or parent changes (interface behaviours).</summary>
internal interface IRectTransformListener
{
    void RectDimensionsChanged();

    void RectParentChanged();
}
