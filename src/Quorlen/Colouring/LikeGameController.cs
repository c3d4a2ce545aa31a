using Quorlen.Engine;

namespace Quorlen.Colouring;

/// <summary>
/// The like-the-game prompt, in pictures: a thumbs-up asks a grown-up through the parent gate and
/// then offers the rating; the cross just closes it.
/// </summary>
public sealed class LikeGameController : MonoBehaviour
{
    public void OnLikeClick()
    {
        UIManager? book = FindObjectOfType<UIManager>();
        Popups.OpenParentGate(() => book?.ShowRateUs());
        Destroy(gameObject);
    }

    public void OnCloseClick() => Destroy(gameObject);
}
