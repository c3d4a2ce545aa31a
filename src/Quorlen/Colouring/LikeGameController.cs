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
        if (Popups.Create(UIManager.ParentGatesTemplate) is { } popup && popup.GetComponent<ParentGatesPage>() is { } gate)
        {
            Popups.AttachToMainCamera(popup);
            gate.Show();
            gate.successAction.Add(() => book?.ShowRateUs());
        }
        Destroy(gameObject);
    }

    public void OnCloseClick() => Destroy(gameObject);
}
