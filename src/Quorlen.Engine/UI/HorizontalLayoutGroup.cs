namespace Quorlen.Engine.UI;

/// <summary>Lays the children out in a row, left to right.</summary>
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override bool IsVertical => false;

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}
