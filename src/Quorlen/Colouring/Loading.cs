using Quorlen.Engine;
using Quorlen.Engine.UI;

namespace Quorlen.Colouring;

/// <summary>
/// The picture loading pop-up of the colouring book: a bar that moves while a picture's files
/// arrive and a cancel button that stops the opening.
/// </summary>
public sealed class Loading : MonoBehaviour
{
    /// <summary>Duration of a step of <see cref="InceaseSliderValue"/>.</summary>
    public const float StepSeconds = 0.2f;

    public Button? btnCancle;

    /// <summary>The bar, 0..1.</summary>
    public Slider? slider;

    /// <summary>The picture-opening task stopped on cancel.</summary>
    public Coroutine? m_co;

    // A template may bind the button itself; otherwise it is bound here.
    protected override void Start()
    {
        if (btnCancle is not null && btnCancle.onClick.GetPersistentEventCount() == 0)
        {
            btnCancle.onClick.AddListener(OnCancleClick);
        }
    }

    /// <summary>Animates the bar to min(value, 1) over <paramref name="time"/> seconds.</summary>
    public void SetSliderValue(float value, float time) => slider?.DOValue(Math.Min(value, 1f), time);

    /// <summary>Animates the bar by <paramref name="value"/> more, at most to 1, over 0.2 s.</summary>
    public void InceaseSliderValue(float value)
    {
        if (slider is not null)
        {
            slider.DOValue(Math.Min(slider.value + value, 1f), StepSeconds);
        }
    }

    /// <summary>Keeps the picture-opening task to stop on cancel.</summary>
    public void Init(Coroutine? co) => m_co = co;

    /// <summary>Ends the opening: the flag is cleared, the task stopped and the pop-up destroyed at once.</summary>
    public void OnCancleClick()
    {
        UIManager.m_bLoadingPictureItem = false;
        if (m_co is not null)
        {
            if (m_co.Owner is { IsDestroyed: false } owner)
            {
                owner.StopCoroutine(m_co);
            }
            m_co = null;
        }
        DestroyImmediate(gameObject);
    }
}
