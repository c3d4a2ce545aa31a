using Quorlen.Engine;

namespace Quorlen.Desktop;

/// <summary>
/// The component of the bundle demo scene: it shows which atlas sprite it was given, plays its
/// sound and places a copy of its badge prefab, all of which came out of the demo bundle.
/// </summary>
public sealed class ContentDemo : MonoBehaviour
{
    public Sprite? picture;
    public AudioSource? voice;
    public GameObject? badge;

    /// <summary>The copy of <see cref="badge"/> made at start.</summary>
    public GameObject? badgeCopy { get; private set; }

    protected override void Start()
    {
        if (picture is not null)
        {
            Debug.Log($"Content demo '{name}': sprite '{picture.name}' {picture.rect} of '{picture.texture.name}'");
        }
        if (voice is { clip: { } clip })
        {
            Debug.Log($"Content demo '{name}': sound '{clip.name}', {clip.length:0.00} s");
            voice.Play();
        }
        if (badge is not null)
        {
            badgeCopy = Instantiate(badge, transform);
        }
    }
}
