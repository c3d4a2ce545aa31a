namespace Quorlen.Colouring;

public sealed partial class FavoritePage
{
    /// <summary>The two tabs of the page.</summary>
    public enum Pages
    {
        LIKE = 0,
        MYWORK = 1,
    }
}
