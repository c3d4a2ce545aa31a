/*
 * Declares on a ScriptRegistry the host types scripts can use and the Lua table each one sits in.
 * DeclareAll runs one block per subsystem, in an order that matters where a type is placed inside
 * another class's table; DeclareBinding is a separate entry for general system types. Each Declare
 * returns a ScriptClass, whose Hide, Only, Unpublished and ScriptForm narrow or redirect what
 * scripts see. An object whose own type is not declared takes the binding of its nearest declared
 * base class, so the list also decides which members such objects offer.
 */
using System.Collections;
using Quorlen.Catalogue;
using Quorlen.Colouring;
using Quorlen.Configuration;
using Quorlen.Engine;
using Quorlen.Engine.EventSystems;
using Quorlen.Engine.Tweening;
using Quorlen.Engine.UI;
using Quorlen.Launch;
using Quorlen.Media;
using Quorlen.Packages;
using Quorlen.Painting;
using Quorlen.Platform;
using Quorlen.Sprite2D;
using EngineDebug = Quorlen.Engine.Debug;

namespace Quorlen.Scripting;

/// <summary>
/// Every class scripts can reach, with its script namespace table. Each subsystem adds its
/// script-visible classes here, in its own block, through <see cref="ScriptRegistry.Declare(Type, string?, string?)"/>.
/// </summary>
internal static class ScriptClasses
{
    /// <summary>
    /// These three strings are table names that script code spells out, so changing one moves its
    /// classes away from the scripts that look for them.
    /// </summary>
    public const string Framework = "Tz_ScriptFramework";
    public const string Utils = "Tz2DC_Utils";
    /// <summary>
    /// Also the prefix of the nested tables below, such as UnityEngine.UI and UnityEngine.Events.
    /// Inside this class the bare name Engine means this string, not the Quorlen.Engine namespace.
    /// </summary>
    public const string Engine = "UnityEngine";

    /// <summary>
    /// A new block has to be called from here, or from a block that is, before its classes are
    /// declared at all.
    /// </summary>
    public static void DeclareAll(ScriptRegistry r)
    {
        DeclareEngine(r);
        DeclareInput(r);
        DeclarePhysics(r);
        DeclareInterface(r);
        DeclareEventSystem(r);
        DeclareTweening(r);
        DeclareFramework(r);
        DeclarePlatform(r);
        // Must stay ahead of DeclareCatalogue, which places ItemInfo and PictureInfo in the table
        // of the UIManager class declared here.
        DeclareColouring(r);
        DeclareCatalogue(r);
        DeclarePackages(r);
        DeclareMedia(r);
        DeclareSprite2D(r);
        DeclarePainting(r);
        DeclareLaunch(r);
    }

    // Types scripts only receive: host events, types, arrays and collections.
    public static void DeclareBinding(ScriptRegistry r)
    {
        // Only replaces an earlier list instead of adding to it, while Hide accumulates. Both
        // compare names by exact case, and the compiler does not check these strings: a renamed
        // host member drops out of an Only list without an error.
        r.Declare<ScriptEventProxy>("System", "Event").Unpublished().Only("Add", "Remove", "Name", "ToString");
        // A type object's runtime class derives from Type, so the walk up the base chain in
        // ScriptClassTable.For ends here. Unlike its neighbours it is published, with just these
        // three names.
        r.Declare<Type>("System", "Type").Only("Name", "FullName", "ToString");
        // Serves every array type: ScriptClassTable.For closes this binding for the array at hand,
        // so an int[] gets a hidden class of its own on first sight.
        r.Declare<Array>("System", "Array").Unpublished();
        // The open definition stands for its closed forms: a List<string> is matched through its
        // generic definition and given its own hidden class. The script name is spelled out
        // because the reflected name carries an arity suffix, List`1.
        r.Declare(typeof(List<>), "System.Collections.Generic", "List").Unpublished();
        r.Declare(typeof(Dictionary<,>), "System.Collections.Generic", "Dictionary").Unpublished();
        // An Action or any other delegate type reaches this entry through its base classes, so
        // scripts can invoke it but see none of its other members.
        r.Declare<Delegate>("System", "Delegate").Unpublished().Only("DynamicInvoke");
        r.Declare<IEnumerator>("System.Collections", "IEnumerator").Unpublished();
    }

    private static void DeclareEngine(ScriptRegistry r)
    {
        // The script name is given because the host type is called EngineObject while scripts know
        // it as UnityEngine.Object.
        r.Declare<EngineObject>(Engine, "Object");
        r.Declare<GameObject>(Engine);
        // A component whose class is not declared takes the nearest declared base, so scripts can
        // still use the members of that base on it. Declare the class itself when scripts need
        // more.
        r.Declare<Component>(Engine);
        r.Declare<Behaviour>(Engine);
        r.Declare<MonoBehaviour>(Engine);
        r.Declare<Transform>(Engine);
        r.Declare<Space>(Engine);
        r.Declare<SendMessageOptions>(Engine);
        r.Declare<Vector2>(Engine);
        r.Declare<Vector3>(Engine);
        r.Declare<Vector4>(Engine);
        r.Declare<Vector2Int>(Engine);
        r.Declare<Quaternion>(Engine);
        r.Declare<Color>(Engine);
        r.Declare<Color32>(Engine);
        r.Declare<Rect>(Engine);
        r.Declare<Bounds>(Engine);
        r.Declare<Ray>(Engine);
        r.Declare<Matrix4x4>(Engine);
        // The typeof form is needed for static classes, which C# does not accept as type
        // arguments; Declare<T> serves the other types.
        r.Declare(typeof(Mathf), Engine);
        r.Declare(typeof(Time), Engine);
        // EngineDebug is a using alias that exists only in this source; the type behind it is
        // still named Debug.
        r.Declare(typeof(EngineDebug), Engine);
        // Hide matches by name, so renaming OpenUrlHandler in the host without changing this
        // string would show it to scripts.
        r.Declare(typeof(Application), Engine).Hide("OpenUrlHandler");
        r.Declare<RuntimePlatform>(Engine);
        r.Declare<SystemLanguage>(Engine);
        r.Declare<NetworkReachability>(Engine);
        r.Declare<LogType>(Engine);
        r.Declare(typeof(PlayerPrefs), Engine);
        r.Declare(typeof(Screen), Engine);
        r.Declare<ScreenOrientation>(Engine);
        // The dot makes a nested table: these three sit in UnityEngine.SceneManagement, not beside
        // the classes around them.
        r.Declare(typeof(SceneManager), Engine + ".SceneManagement");
        r.Declare<Scene>(Engine + ".SceneManagement");
        r.Declare<LoadSceneMode>(Engine + ".SceneManagement");
        r.Declare<YieldInstruction>(Engine);
        r.Declare<Coroutine>(Engine);
        r.Declare<AsyncOperation>(Engine);
        r.Declare<WaitForSeconds>(Engine);
        r.Declare<WaitForEndOfFrame>(Engine);
        r.Declare<WaitForFixedUpdate>(Engine);
        r.Declare<Texture>(Engine);
        r.Declare<Texture2D>(Engine);
        r.Declare<RenderTexture>(Engine);
        r.Declare<TextureFormat>(Engine);
        r.Declare<Sprite>(Engine);
        r.Declare<Material>(Engine);
        r.Declare<Mesh>(Engine);
        r.Declare<Shader>(Engine);
        r.Declare<TextAsset>(Engine);
        r.Declare<AudioClip>(Engine);
        r.Declare<AudioSource>(Engine);
        r.Declare<WebCamTexture>(Engine);
        r.Declare<WebCamDevice>(Engine);
        r.Declare<UserAuthorization>(Engine);
        r.Declare(typeof(Resources), Engine);
        r.Declare<Font>(Engine);
        r.Declare<FontStyle>(Engine);
        // Called from here and not from DeclareAll; adding it there as well would declare its
        // classes twice.
        DeclareSceneDrawing(r);
    }

    private static void DeclareSceneDrawing(ScriptRegistry r)
    {
        // Continues the UnityEngine table with cameras, renderers and their settings. The
        // enumerations are declared alongside the classes so that scripts can name their values.
        r.Declare<Camera>(Engine);
        r.Declare<CameraClearFlags>(Engine);
        r.Declare<Renderer>(Engine);
        r.Declare<SpriteRenderer>(Engine);
        r.Declare<SpriteDrawMode>(Engine);
        r.Declare<MeshRenderer>(Engine);
        r.Declare<MeshFilter>(Engine);
        r.Declare<LineRenderer>(Engine);
        r.Declare<LineAlignment>(Engine);
        r.Declare<LineTextureMode>(Engine);
        r.Declare<SortingLayer>(Engine);
        r.Declare<FilterMode>(Engine);
        r.Declare<TextureWrapMode>(Engine);
        r.Declare(typeof(Graphics), Engine);
    }

    private static void DeclareInput(ScriptRegistry r)
    {
        // Touch, TouchPhase and KeyCode go with Input so that scripts can compare what it reports
        // with named values.
        r.Declare(typeof(Input), Engine);
        r.Declare<Touch>(Engine);
        r.Declare<TouchPhase>(Engine);
        r.Declare<KeyCode>(Engine);
    }

    // Queries, and the 2D contact records of the overlap-based trigger and collision messages.
    private static void DeclarePhysics(ScriptRegistry r)
    {
        // Physics2D and Physics are declared together with the hit, ray and contact types, since a
        // query is of little use to a script that cannot read the members of its result.
        r.Declare<Collision2D>(Engine);
        r.Declare<ContactPoint2D>(Engine);
        r.Declare(typeof(Physics2D), Engine);
        r.Declare(typeof(Physics), Engine);
        r.Declare<Ray2D>(Engine);
        r.Declare<RaycastHit2D>(Engine);
        r.Declare<RaycastHit>(Engine);
        r.Declare<LayerMask>(Engine);
        r.Declare<QueryTriggerInteraction>(Engine);
        // The base is declared next to its shapes: a 2D collider class that derives from it and is
        // missing from this list is seen by scripts as a plain Collider2D.
        r.Declare<Collider2D>(Engine);
        r.Declare<BoxCollider2D>(Engine);
        r.Declare<CircleCollider2D>(Engine);
        r.Declare<PolygonCollider2D>(Engine);
        // The same holds for the 3D shapes, with Collider as the fallback for a derived class that
        // is not listed.
        r.Declare<Collider>(Engine);
        r.Declare<BoxCollider>(Engine);
        r.Declare<SphereCollider>(Engine);
        r.Declare<MeshCollider>(Engine);
    }

    private static void DeclareInterface(ScriptRegistry r)
    {
        // Only part of this block goes into UnityEngine.UI: RectTransform, the canvas types and
        // the text enumerations stay in UnityEngine, so the table has to be chosen class by class.
        const string ui = Engine + ".UI";
        r.Declare<RectTransform>(Engine);
        // Gives scripts UnityEngine.RectTransform.Axis and UnityEngine.RectTransform.Edge. The
        // path repeats the table and name of the class declared just above and has to change with
        // them.
        Nested(r, Engine + ".RectTransform", typeof(RectTransform.Axis), typeof(RectTransform.Edge));
        r.Declare(typeof(RectTransformUtility), Engine);
        r.Declare<RectOffset>(Engine);
        r.Declare<TextAnchor>(Engine);
        r.Declare<HorizontalWrapMode>(Engine);
        r.Declare<VerticalWrapMode>(Engine);
        r.Declare<Canvas>(Engine);
        r.Declare<RenderMode>(Engine);
        r.Declare<CanvasGroup>(Engine);
        r.Declare<CanvasRenderer>(Engine);
        r.Declare<CanvasScaler>(ui);
        Nested(r, ui + ".CanvasScaler", typeof(CanvasScaler.ScaleMode), typeof(CanvasScaler.ScreenMatchMode), typeof(CanvasScaler.Unit));
        r.Declare<Graphic>(ui);
        r.Declare<MaskableGraphic>(ui);
        r.Declare<Image>(ui);
        // The full path keeps short names apart: Type here is UnityEngine.UI.Image.Type and does
        // not meet the System.Type declared in DeclareBinding.
        Nested(r, ui + ".Image", typeof(Image.Type), typeof(Image.FillMethod), typeof(Image.OriginHorizontal), typeof(Image.OriginVertical),
            typeof(Image.Origin90), typeof(Image.Origin180), typeof(Image.Origin360));
        r.Declare<RawImage>(ui);
        r.Declare<Text>(ui);
        r.Declare<Selectable>(ui);
        Nested(r, ui + ".Selectable", typeof(Selectable.Transition));
        r.Declare<ColorBlock>(ui);
        r.Declare<SpriteState>(ui);
        r.Declare<Button>(ui);
        r.Declare<BackButton>(ui);
        r.Declare<Toggle>(ui);
        Nested(r, ui + ".Toggle", typeof(Toggle.ToggleTransition));
        r.Declare<ToggleGroup>(ui);
        r.Declare<Slider>(ui);
        Nested(r, ui + ".Slider", typeof(Slider.Direction));
        r.Declare<ScrollRect>(ui);
        Nested(r, ui + ".ScrollRect", typeof(ScrollRect.MovementType));
        r.Declare<Mask>(ui);
        r.Declare<RectMask2D>(ui);
        r.Declare<LayoutGroup>(ui);
        r.Declare<HorizontalOrVerticalLayoutGroup>(ui);
        r.Declare<HorizontalLayoutGroup>(ui);
        r.Declare<VerticalLayoutGroup>(ui);
        r.Declare<GridLayoutGroup>(ui);
        // This Axis and the one of RectTransform are different host types with the same short
        // name; their class paths keep both reachable.
        Nested(r, ui + ".GridLayoutGroup", typeof(GridLayoutGroup.Corner), typeof(GridLayoutGroup.Axis), typeof(GridLayoutGroup.Constraint));
        r.Declare<LayoutElement>(ui);
        r.Declare<ContentSizeFitter>(ui);
        Nested(r, ui + ".ContentSizeFitter", typeof(ContentSizeFitter.FitMode));
        r.Declare(typeof(LayoutRebuilder), ui);
        r.Declare(typeof(LayoutUtility), ui);

        // Listeners are Lua functions: onClick:AddListener(f), onValueChanged:AddListener(f).
        const string events = Engine + ".Events";
        r.Declare<UnityEventBase>(events);
        r.Declare<UnityEvent>(events);
        // Generic events are declared once per number of type arguments, and each closed form,
        // such as UnityEvent<float>, gets its hidden class when first met. An undeclared class
        // derived from such a form finds it through its base chain.
        r.Declare(typeof(UnityEvent<>), events, "UnityEvent_1").Unpublished();
        r.Declare(typeof(UnityEvent<,>), events, "UnityEvent_2").Unpublished();
    }

    private static void DeclareEventSystem(ScriptRegistry r)
    {
        // UIBehaviour belongs to this table too, although the widgets themselves are in
        // UnityEngine.UI.
        const string ns = Engine + ".EventSystems";
        r.Declare<UIBehaviour>(ns);
        r.Declare<EventSystem>(ns);
        r.Declare<BaseEventData>(ns);
        r.Declare<PointerEventData>(ns);
        // Placed after PointerEventData because its two enumerations go into that class's table.
        Nested(r, ns + ".PointerEventData", typeof(PointerEventData.InputButton), typeof(PointerEventData.FramePressState));
        r.Declare<RaycastResult>(ns);
        r.Declare<BaseInputModule>(ns);
        r.Declare<StandaloneInputModule>(ns);
        r.Declare<BaseRaycaster>(ns);
        r.Declare<GraphicRaycaster>(ns);
    }

    // Nested enums sit in their class table (UnityEngine.UI.Image.Type.Filled); declared after the class.
    private static void Nested(ScriptRegistry r, string classPath, params Type[] types)
    {
        // The class path is passed as the namespace and no script name is given. The returned
        // ScriptClass is dropped, so a nested type that needs Hide or Only has to be declared
        // directly.
        foreach (Type t in types)
        {
            r.Declare(t, classPath);
        }
    }

    private static void DeclareTweening(ScriptRegistry r)
    {
        // The dot gives two levels of tables, so scripts write DG.Tweening.DOTween.
        const string ns = "DG.Tweening";
        r.Declare(typeof(DOTween), ns);
        r.Declare<Tween>(ns);
        r.Declare<Tweener>(ns);
        r.Declare<Sequence>(ns);
        r.Declare<Ease>(ns);
        r.Declare<LoopType>(ns);
        r.Declare<RotateMode>(ns);
        r.Declare(typeof(ShortcutExtensions), ns);
        r.Declare(typeof(TweenSettingsExtensions), ns);
        r.Declare(typeof(TweenExtensions), ns);
        // Scripts know this holder as DOTweenModuleUI, which differs from the host class name, so
        // the name is given here.
        r.Declare(typeof(UITweenExtensions), ns, "DOTweenModuleUI");
        // Each of the four extension holders is both declared, which gives it a class table, and
        // passed to Extend. A new holder in this block takes the same two calls.
        r.Extend(typeof(ShortcutExtensions));
        r.Extend(typeof(UITweenExtensions));
        r.Extend(typeof(TweenSettingsExtensions));
        r.Extend(typeof(TweenExtensions));
    }

    private static void DeclareFramework(ScriptRegistry r)
    {
        r.Declare(typeof(AppConst), Framework).Hide("config");
        // Both lua and Lua are listed because hidden names are compared with exact case; one entry
        // would leave the other visible.
        r.Declare<LuaManager>(Framework).Hide("lua", "Lua", "loader", "loop");
        r.Declare<LuaBehaviour>(Framework);
        r.Declare<LuaComponent>(Framework);
        r.Declare<LuaCollision2DComponent>(Framework);
        r.Declare<LuaCollision3DComponent>(Framework);
        r.Declare<LuaRenderComponent>(Framework);
        r.Declare<LuaAnimatorComponent>(Framework);
        r.Declare<LuaUGUIComponent>(Framework);
        r.Declare<LuaUGUIDragerComponent>(Framework);
        r.Declare<LuaUGUIPointerAndDragerComponent>(Framework);
        r.Declare<AssetsRef>(Framework);
        r.Declare(typeof(LuaHelper), Framework);
        r.Declare(typeof(Util), Framework);
    }

    private static void DeclarePlatform(ScriptRegistry r)
    {
        // With no namespace argument a class becomes a global, so scripts write PluginManager
        // without a table in front. Its name must then be unique among the globals.
        r.Declare<PluginManager>();
        r.Declare<InternalSDKManagerScript>();
        r.Declare<AnalyticsSDKScript>();
        r.Declare<ShareControllerScript>();
        r.Declare<RateToolScript>();
        r.Declare<RuntimePermissionScript>();
        r.Declare<PERMISSION>();
    }

    // The colouring book's pages and widgets; UIManager comes before the catalogue's records,
    // which sit in its table.
    private static void DeclareColouring(ScriptRegistry r)
    {
        // The classes of this block are globals as well, and so the class paths given to Nested
        // below are bare class names without a dot.
        r.Declare<UIManager>();
        r.Declare<PageType>();
        r.Declare<PageViewEx>();
        Nested(r, "PageViewEx", typeof(PageViewEx.VectorEvent));
        r.Declare<PageItem>();
        r.Declare<PageIndicator>();
        r.Declare<HomePageScroll>();
        r.Declare<StylePage>();
        r.Declare<StylePageItem>();
        r.Declare<StylePageScroll>();
        r.Declare<StyleCard>();
        r.Declare<PictureItem>();
        r.Declare<FavoritePage>();
        Nested(r, "FavoritePage", typeof(FavoritePage.Pages));
        r.Declare<PreviewPage>();
        r.Declare<SettingPage>();
        r.Declare<ParentGatesPage>();
        r.Declare<CommomManager>();
        r.Declare(typeof(InputDispatcher));
        r.Declare<UIButton>();
        r.Declare<UIButtonClickedEvent>();
        r.Declare<TextSpacing>();
        r.Declare<Localization>();
        r.Declare<TimeUp_WorldTime>();
        r.Declare<CameraTest>();
        r.Declare<Loading>();
    }

    private static void DeclarePackages(ScriptRegistry r)
    {
        // Shown whole, unlike the downloader after it, which is cut to the three members that tell
        // scripts what is being fetched.
        r.Declare<AppUpdateAndDownloader>();
        // The home shows the progress of a game the background downloader is fetching.
        r.Declare<AppBackgroundDownload>().Only("Instance", "IsInited", "getNowDownloadingApp");
    }

    // The app shell and the home carousel, with the bundles the home screen's scripts open.
    private static void DeclareLaunch(ScriptRegistry r)
    {
        // Sits in the UnityEngine table although it is declared here, apart from the rest of that
        // table in DeclareEngine.
        r.Declare<AssetBundle>(Engine);
        r.Declare<GlobalManager>();
        r.Declare<ModuleManager>();
        r.Declare(typeof(Messenger), "Tz2DC_Event");
        r.Declare<CustomSlider>();
        // A mini-game's scene: the main app's start-up script leaves the screen to it.
        r.Declare<SubAppLoadingPage>().Only("IsSubApp", "subApp");
    }

    // The painting scene reads the current picture from the catalogue and downloads through its downloader.
    private static void DeclareCatalogue(ScriptRegistry r)
    {
        // Script calls of SetValue and GetValue go to the static methods of SQLiteScriptForms,
        // with the store as first argument, in place of the host overloads. There an integer 5
        // becomes the double 5.0, while 9007199254740993, one above 2^53, stays a 64-bit integer.
        // nameof ties the two names to the host members, so a rename there reaches this call.
        r.Declare<SQLite>("SQLiteExtension")
            .ScriptForm(nameof(SQLite.SetValue), typeof(SQLiteScriptForms))
            .ScriptForm(nameof(SQLite.GetValue), typeof(SQLiteScriptForms));
        r.Declare(typeof(CSV), Utils);
        r.Declare<DataManager>();
        r.Declare<Downloader>();
        // Scripts know the records by their page controller's name; a declared UIManager class
        // must come before these so that they sit in its table.
        r.Declare<ItemInfo>("UIManager");
        r.Declare<PictureInfo>("UIManager");
        // The painting scene reads the picture being painted and sets the picture-coloured flag.
        r.Declare<DataManager>().Only("Instance", "IsInited", "isInited", "PictureInfo", "needShowSmile", "GetPictureInfo", "GetPath", "CheckIsGameDataValid");
    }

    private static void DeclareMedia(ScriptRegistry r)
    {
        // The block spans three places: most classes go to Tz2DC_Utils, AssetBundleManager to the
        // framework table and PoolManager to the globals.
        r.Declare<ResManager>(Utils);
        r.Declare<Asset>(Utils);
        r.Declare<AssetPath>(Utils);
        r.Declare<AssetType>(Utils);
        r.Declare<AudioManager>(Utils);
        r.Declare<DynamicAsset>(Utils);
        r.Declare<AssetBundleManager>(Framework);
        r.Declare<PoolManager>();
    }

    // The 2D interaction kit of the mini-games.
    private static void DeclareSprite2D(ScriptRegistry r)
    {
        const string sprite = "Tz2DC_Sprite";
        r.Declare<SpriteDrag>(sprite);
        r.Declare<TriggerType>(sprite);
        r.Declare<DragBackEffect>(sprite);
        r.Declare<SpriteLayerInputManager>(sprite);
        // The path is built from the same constant as the class above, so TouchEvent follows
        // SpriteLayerInputManager if the table is renamed.
        Nested(r, sprite + ".SpriteLayerInputManager", typeof(SpriteLayerInputManager.TouchEvent));
        r.Declare<SpriteMask>(sprite);
        r.Declare<MaskType>(sprite);
        r.Declare<SpriteMask2>(sprite);
        r.Declare<Native2DLayerScaler>(sprite);
        r.Declare<LineDrawer>(sprite);
        r.Declare<CameraEffect>(sprite);
        const string bones = "Tz2DC_Bones2D";
        r.Declare<SpriteFrame>(bones);
        r.Declare<TextureFrame>(bones);
        r.Declare<TextureFrames>(bones);
        // Holds the same text as the Utils constant, so these helpers share a table with CSV and
        // ResManager; the two strings have to change together.
        const string utils = "Tz2DC_Utils";
        r.Declare(typeof(InputUtil), utils);
        r.Declare(typeof(MathUtil), utils);
        r.Declare(typeof(TransformExtension), utils);
        // As with the tweening holders, TransformExtension is both declared and passed to Extend.
        r.Extend(typeof(TransformExtension));
    }

    // The painters, their checkers and check data, by the script modules they are known under;
    // the three PaintType enumerations follow their script names.
    private static void DeclarePainting(ScriptRegistry r)
    {
        // The one step in these blocks that acts on something other than the registry. It runs on
        // each call of DeclareAll, ahead of the painter declarations.
        PaintShaders.Register();
        const string v2 = "Tz2DC_PainterV2", v1 = "Tz2DC_Painter";
        r.Declare<Painter>(v2);
        // Scripts reach the three enumerations as Tz2DC_PainterV2.PaintType,
        // Tz2DC_Painter.Paint3D.PaintType and Tz2DC_Painter.RenderTexturePainter.PaintType. They
        // are separate host types, so a value of one does not fit a member that expects another.
        r.Declare<PaintType>(v2);
        r.Declare<PainterProgressChecker>(v2);
        r.Declare<PainterCheckData>(v2);
        r.Declare<ResizePainterQuad>(v2);
        r.Declare<CheckPointList>(v2);
        r.Declare(typeof(ArtworkFile), v2);
        r.Declare<PaintSession>(v2);
        r.Declare(typeof(PaintShaders), v2);
        r.Declare<Paint3D>(v1);
        Nested(r, v1 + ".Paint3D", typeof(Paint3D.PaintType));
        r.Declare<PaintCompleteChecker>(v1);
        r.Declare<ScribbleCheckData>(v1);
        r.Declare<RenderTexturePainter>(v1);
        Nested(r, v1 + ".RenderTexturePainter", typeof(RenderTexturePainter.PaintType));
        // The scene's sounds.
        r.Declare<AudioManager>("Tz2DC_Utils");
    }
}
