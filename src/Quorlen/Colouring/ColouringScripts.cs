/*
 * Fills the given registry in one static pass that keeps no state; top-level types go to it
 * directly, while nested ones go through ScriptClasses.Nested along with their outer class's name.
 */
using Quorlen.Scripting;

namespace Quorlen.Colouring;

/// <summary>The colouring book's and the home carousel's script-visible classes.</summary>
internal sealed class ColouringScripts : IScriptRoom
{
    public static void Declare(ScriptRegistry r)
    {
        r.Declare<UIManager>();
        r.Declare<PageType>();
        r.Declare<PageViewEx>();
        // The outer name is plain text, so renaming the class leaves it unchanged and the compiler
        // reports nothing.
        ScriptClasses.Nested(r, "PageViewEx", typeof(PageViewEx.VectorEvent));
        r.Declare<PageItem>();
        r.Declare<PageIndicator>();
        r.Declare<HomePageScroll>();
        r.Declare<StylePage>();
        r.Declare<StylePageItem>();
        r.Declare<StylePageScroll>();
        r.Declare<StyleCard>();
        r.Declare<PictureItem>();
        r.Declare<FavoritePage>();
        ScriptClasses.Nested(r, "FavoritePage", typeof(FavoritePage.Pages));
        r.Declare<PreviewPage>();
        r.Declare<SettingPage>();
        r.Declare<ParentGatesPage>();
        r.Declare<CommomManager>();
        // Passed as a Type value, a form that also accepts static classes, which C# forbids as
        // type arguments.
        r.Declare(typeof(InputDispatcher));
        r.Declare<UIButton>();
        r.Declare<UIButtonClickedEvent>();
        r.Declare<TextSpacing>();
        r.Declare<Localization>();
        r.Declare<TimeUp_WorldTime>();
        r.Declare<CameraTest>();
        r.Declare<Loading>();
        // GoCenter counts cards from 1: GoCenter(3) centres child 2.
        r.Declare<CustomSlider>();
    }
}
