using Quorlen.Engine;
using Quorlen.Engine.Tweening;

namespace Quorlen.Colouring;

/// <summary>
/// A gentle sway and breath for a picture that would otherwise sit still while the child waits:
/// it tilts a few degrees to each side and grows a little, over and over.
/// </summary>
public sealed class IdleMotion : MonoBehaviour
{
    /// <summary>Degrees to each side.</summary>
    public float swing = 6f;

    /// <summary>How much bigger it gets at the top of a breath.</summary>
    public float breath = 0.06f;

    /// <summary>Seconds of one sway to a side.</summary>
    public float period = 0.8f;

    private Vector3 _scale;
    private Quaternion _rotation;

    protected override void OnEnable()
    {
        _scale = transform.localScale;
        _rotation = transform.localRotation;
        transform.localEulerAngles = new Vector3(0f, 0f, -swing);
        transform.DOLocalRotate(new Vector3(0f, 0f, swing), period).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        transform.DOScale(_scale * (1f + breath), period * 0.75f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>Sways again from rest, after something else moved the picture.</summary>
    public void Restart()
    {
        OnDisable();
        OnEnable();
    }

    protected override void OnDisable()
    {
        transform.DOKill();
        transform.localScale = _scale;
        transform.localRotation = _rotation;
    }
}
