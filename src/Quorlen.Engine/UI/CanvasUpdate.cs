namespace Quorlen.Engine.UI;

/// <summary>Steps of the interface update at the layout stage of a frame.</summary>
public enum CanvasUpdate
{
    Prelayout = 0,
    Layout = 1,
    PostLayout = 2,
    PreRender = 3,
    LatePreRender = 4,
    MaxUpdateValue = 5,
}
