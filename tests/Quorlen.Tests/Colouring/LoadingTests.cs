/*
 * Exercises the loading pop-up on hand-built objects, without the book scene. Popup wires a slider
 * and a cancel button to a Loading component; the tests then step frames to follow the bar, or
 * cancel and check the static flag on UIManager, the pop-up and the coroutine handed to Init.
 */
using System.Collections;
using Quorlen.Colouring;
using Quorlen.Engine;
using Quorlen.Engine.UI;

namespace Quorlen.Tests.Colouring;

/// <summary>The picture loading pop-up: its bar and its cancel button.</summary>
public sealed class LoadingTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose()
    {
        // The flag is static and outlives the host, so a test that leaves it set would affect the
        // next one.
        UIManager.m_bLoadingPictureItem = false;
        _host.Dispose();
    }

    private Loading Popup(float value)
    {
        var go = new GameObject("loading2", typeof(RectTransform));
        Loading loading = go.AddComponent<Loading>();
        var bar = new GameObject("slider", typeof(RectTransform));
        bar.transform.SetParent(go.transform, false);
        loading.slider = bar.AddComponent<Slider>();
        loading.slider.value = value;
        var cancel = new GameObject("btnCancle", typeof(RectTransform));
        cancel.transform.SetParent(go.transform, false);
        cancel.AddComponent<Image>();
        loading.btnCancle = cancel.AddComponent<Button>();
        // Runs a frame after the fields are wired, so the component starts with its slider and
        // button in place.
        _host.Step();
        return loading;
    }

    /// <summary>
    /// Each row is the start value, the increase, the duration in seconds and the expected end.
    /// </summary>
    public static TheoryData<float, float, float, float> Steps => new()
    {
        // An increase past the end stops at 1: 0.6 + 0.7 animates to 1, not 1.3.
        { 0.6f, 0.7f, 0.2f, 1f },
        { 0.2f, 0.3f, 0.2f, 0.5f },
        { 0f, 0.25f, 0.2f, 0.25f },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void An_increase_animates_over_a_fifth_of_a_second_and_never_past_the_end(float start, float by, float seconds, float end)
    {
        Loading loading = Popup(start);
        loading.InceaseSliderValue(by);
        // Six frames of a twelfth each stop halfway, where the bar must lie strictly between start
        // and end. Seven more make thirteen twelfths, just past the end.
        _host.RunFrames(6, seconds / 12f);
        Assert.InRange(loading.slider!.value, Math.Min(start, end) + 0.001f, end - 0.001f);
        _host.RunFrames(7, seconds / 12f);
        Assert.Equal(end, loading.slider.value, 4);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.5f, 1f)]
    public void A_set_value_animates_to_at_most_one(float value, float end)
    {
        Loading loading = Popup(0f);
        loading.SetSliderValue(value, 0.5f);
        _host.RunFrames(40);
        Assert.Equal(end, loading.slider!.value, 4);
    }

    [Fact]
    public void Cancel_clears_the_opening_flag_stops_the_opening_and_removes_the_pop_up_at_once()
    {
        Loading loading = Popup(0f);
        // The coroutine runs on its own object, so destroying the pop-up would not stop it; only
        // cancelling can freeze Steps.
        Opener opener = new GameObject("UIManager").AddComponent<Opener>();
        UIManager.m_bLoadingPictureItem = true;
        loading.Init(opener.StartCoroutine(opener.Open()));
        _host.RunFrames(2);
        int stepsBefore = opener.Steps;
        GameObject popup = loading.gameObject;
        loading.btnCancle!.onClick.Invoke();
        Assert.False(UIManager.m_bLoadingPictureItem);
        // No frame has run since the click, so a removal put off to the end of the frame would
        // fail here.
        Assert.True(popup.IsDestroyed);
        _host.RunFrames(5);
        Assert.Equal(stepsBefore, opener.Steps);
    }

    [Fact]
    public void Cancel_without_a_task_still_clears_the_flag_and_goes()
    {
        Loading loading = Popup(0f);
        UIManager.m_bLoadingPictureItem = true;
        // Init was not called, so there is no coroutine to stop.
        loading.OnCancleClick();
        Assert.False(UIManager.m_bLoadingPictureItem);
        Assert.True(loading.IsDestroyed);
    }

    /// <summary>
    /// Never finishes by itself and counts one step a frame, so a count that stands still proves it
    /// was stopped.
    /// </summary>
    private sealed class Opener : MonoBehaviour
    {
        public int Steps { get; private set; }

        public IEnumerator Open()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }
    }
}
