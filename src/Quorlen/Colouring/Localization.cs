using Quorlen.Engine;
using Quorlen.Engine.UI;

namespace Quorlen.Colouring;

/// <summary>Switches its object's text or picture to the Chinese one when the system speaks Chinese.</summary>
public sealed class Localization : MonoBehaviour
{
    /// <summary>The Chinese text; "-" marks a line break.</summary>
    public string text = "";

    /// <summary>The Chinese picture.</summary>
    public Sprite? sprite;

    protected override void Start()
    {
        if (!CommomManager.isChinese())
        {
            return;
        }
        if (GetComponent<Text>() is { } label)
        {
            label.font = CommomManager.ChineseFont();
            label.text = (text ?? "").Replace('-', '\n');
        }
        if (GetComponent<Image>() is { } image)
        {
            image.sprite = sprite;
            image.SetNativeSize();
        }
    }
}
