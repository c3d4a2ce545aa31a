namespace Quorlen.Engine.UI;

/// <summary>An element whose layout groups leave it alone.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}
