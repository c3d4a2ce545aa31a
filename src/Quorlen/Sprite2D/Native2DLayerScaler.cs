using System.Collections;
using Quorlen.Engine;
using Quorlen.Engine.UI;

namespace Quorlen.Sprite2D;

/// <summary>Keeps a world-space 2D layer at the scale of an interface canvas (a hundred units to its one).</summary>
public sealed class Native2DLayerScaler : MonoBehaviour
{
    public Canvas? referenceCanvas;

    protected override void Start() => StartCoroutine(Follow());

    // Once now and again when the frame's layout has settled the canvas's scale.
    private IEnumerator Follow()
    {
        Apply();
        yield return new WaitForEndOfFrame();
        Apply();
    }

    private void Apply()
    {
        if (referenceCanvas is { IsDestroyed: false } canvas)
        {
            transform.localScale = canvas.transform.localScale * 100f;
        }
    }
}
