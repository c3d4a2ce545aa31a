namespace Quorlen.Engine.UI;

/// <summary>
/// Runs layout controllers. Every frame, at the layout stage, the controllers of all canvases run
/// (self-controllers such as content size fitters before the groups on the same object, parents
/// before children, widths for the whole tree before heights); these calls run them at once.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the rectangle's tree now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        ArgumentNullException.ThrowIfNull(layoutRoot);
        LayoutPass.Run(layoutRoot);
    }

    /// <summary>Asks for a layout of the rectangle in the next pass (every pass lays out every canvas).</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
    }
}
