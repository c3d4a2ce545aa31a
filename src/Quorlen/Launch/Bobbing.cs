using Quorlen.Engine;

namespace Quorlen.Launch;

/// <summary>
/// A gentle float up and down with a slight sway, so the start-up screen moves from its first
/// frame while the launch gets ready. It moves the object's local position and turn only.
/// </summary>
public sealed class Bobbing : MonoBehaviour
{
    /// <summary>How far up and down it floats, in the parent's units.</summary>
    public float height = 10f;

    /// <summary>How far it sways either way, in degrees.</summary>
    public float sway = 3f;

    /// <summary>Seconds for one float up and down.</summary>
    public float period = 2.4f;

    private Vector3 _rest;
    private float _t;

    protected override void Awake() => _rest = transform.localPosition;

    protected override void Update()
    {
        _t += Time.deltaTime;
        float phase = 2f * MathF.PI * _t / Math.Max(0.1f, period);
        transform.localPosition = _rest + new Vector3(0f, height * MathF.Sin(phase), 0f);
        transform.localRotation = Quaternion.Euler(0f, 0f, sway * MathF.Sin(phase * 0.5f));
    }
}
