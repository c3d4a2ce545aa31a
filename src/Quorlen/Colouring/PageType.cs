namespace Quorlen.Colouring;

/// <summary>The pages of the colouring book.</summary>
public enum PageType
{
    HOMEPAGE = 0,
    SETTINGPAGE = 1,
    STYLEPAGE = 2,
    FAVORITEPAGE = 3,
}
