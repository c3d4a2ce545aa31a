using System.Collections;
using Quorlen.Engine;
using Quorlen.Engine.EventSystems;
using Quorlen.Engine.Tweening;
using Quorlen.Engine.UI;
using Quorlen.Media;

namespace Quorlen.Colouring;

/// <summary>
/// A button that answers at once: darkens while pressed, plays its click sound, squashes, and
/// runs its listeners when the squash ends.
/// </summary>
public class UIButton : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public const string ClickSound = "SFX/click_button";

    /// <summary>Each of the five squash steps.</summary>
    public const float SquashStepSeconds = 0.1f;

    /// <summary>How long the click flash stays dark.</summary>
    public const float FlashSeconds = 0.05f;

    private static readonly Color s_pressedTint = new(0.8f, 0.8f, 0.8f, 1f);

    [SerializeField]
    private UIButtonClickedEvent? m_onClick = new();

    /// <summary>The click sound; "SFX/click_button" of the built-in resources when none is set.</summary>
    public AudioClip? m_audio;

    public bool isPlayAnimation = true;

    public bool isColorChange = true;

    public bool isColorChangeClick;

    /// <summary>The image's own colour, remembered at start.</summary>
    public Color color = Color.white;

    /// <summary>The scale before the running squash; zero when none runs.</summary>
    public Vector3 m_srcScale = Vector3.zero;

    public Sequence? m_seq;

    private Image? _image;

    /// <summary>The listeners; null means the button does nothing.</summary>
    public UIButtonClickedEvent? onClick
    {
        get => m_onClick;
        set => m_onClick = value;
    }

    protected override void Start()
    {
        if (m_audio is null)
        {
            m_audio = Resources.Load<AudioClip>(ClickSound);
        }
        _image = GetComponent<Image>();
        if (_image is not null)
        {
            color = _image.color;
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (isColorChange && Picture is { } image)
        {
            image.color = Tinted();
        }
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (Picture is { } image)
        {
            image.color = color;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }
        Click();
    }

    /// <summary>What a click does: the sound, then the squash, the flash or nothing, then the listeners.</summary>
    public void Click()
    {
        if (m_onClick is null)
        {
            return;
        }
        if (m_audio is not null)
        {
            AudioManager.Instance.PlaySoundEffect(m_audio, 1f);
        }
        if (isPlayAnimation)
        {
            Squash();
        }
        else if (isColorChangeClick)
        {
            OnColorChangeClick();
        }
        else
        {
            m_onClick.Invoke();
        }
    }

    /// <summary>Darkens the image for a moment, then runs the listeners (at once without an image).</summary>
    public void OnColorChangeClick()
    {
        if (Picture is null || !gameObject.activeInHierarchy)
        {
            m_onClick?.Invoke();
            return;
        }
        StartCoroutine(Flash());
    }

    private IEnumerator Flash()
    {
        Picture!.color = Tinted();
        yield return new WaitForSeconds(FlashSeconds);
        if (Picture is { } image)
        {
            image.color = color;
        }
        m_onClick?.Invoke();
    }

    // A click during a squash starts again from the true scale, so the button never creeps.
    private void Squash()
    {
        m_seq?.Kill();
        if (m_srcScale != Vector3.zero)
        {
            transform.localScale = m_srcScale;
        }
        Vector3 s = transform.localScale;
        m_srcScale = s;
        Sequence seq = DOTween.Sequence().SetTarget(this);
        seq.Append(transform.DOScale(new Vector3(1.05f * s.x, 0.95f * s.y, s.z), SquashStepSeconds));
        seq.Append(transform.DOScale(new Vector3(0.95f * s.x, 1.05f * s.y, s.z), SquashStepSeconds));
        seq.Append(transform.DOScale(new Vector3(1.05f * s.x, 0.95f * s.y, s.z), SquashStepSeconds));
        seq.Append(transform.DOScale(new Vector3(0.95f * s.x, 1.05f * s.y, s.z), SquashStepSeconds));
        seq.Append(transform.DOScale(s, SquashStepSeconds));
        seq.OnComplete(() =>
        {
            m_srcScale = Vector3.zero;
            m_seq = null;
            m_onClick?.Invoke();
        });
        m_seq = seq;
    }

    protected override void OnDisable()
    {
        // A squash cut short by the page going away leaves the button at its true scale.
        if (m_seq is not null)
        {
            m_seq.Kill();
            m_seq = null;
            if (m_srcScale != Vector3.zero)
            {
                transform.localScale = m_srcScale;
                m_srcScale = Vector3.zero;
            }
        }
    }

    private Image? Picture => _image is { IsDestroyed: false } ? _image : _image = GetComponent<Image>();

    private Color Tinted() => new(s_pressedTint.r, s_pressedTint.g, s_pressedTint.b, color.a);
}
