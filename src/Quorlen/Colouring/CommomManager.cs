using Quorlen.Engine;

namespace Quorlen.Colouring;

/// <summary>Process-wide helpers of the interface: the language check and the Chinese font.</summary>
public sealed class CommomManager : MonoBehaviour
{
    public const string ObjectName = "[CommonManager]";

    /// <summary>The built-in font for Chinese text.</summary>
    public const string ChineseFontName = "chineseFont";

    /// <summary>The manager, created with its object on first use.</summary>
    public static CommomManager Instance => Managers.Instance<CommomManager>(ObjectName);

    public static bool IsInited => Managers.IsInited<CommomManager>();

    /// <summary>Whether the system language is Chinese (simplified, traditional or plain).</summary>
    public static bool isChinese() =>
        Application.systemLanguage is SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional or SystemLanguage.Chinese;

    /// <summary>The font "chineseFont" of the built-in resources, else the default font.</summary>
    public static Font ChineseFont() => Resources.Load<Font>(ChineseFontName) ?? Font.defaultFont;

    protected override void Awake() => Managers.Claim(this, ObjectName);

    protected override void OnDestroy() => Managers.Release(this);
}
