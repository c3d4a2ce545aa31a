using Quorlen.Engine;

namespace Quorlen.Colouring;

/// <summary>The close control of a pop-up: the pop-up goes.</summary>
public sealed class PopupClose : MonoBehaviour
{
    /// <summary>The pop-up to remove; this object when none is set.</summary>
    public GameObject? popup;

    public void OnCloseClick() => Destroy(popup ?? gameObject);
}
