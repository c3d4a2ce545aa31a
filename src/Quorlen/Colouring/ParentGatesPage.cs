using System.Globalization;
using Quorlen.Catalogue;
using Quorlen.Engine;
using Quorlen.Engine.Tweening;
using Quorlen.Engine.UI;

namespace Quorlen.Colouring;

/// <summary>
/// The parent gate: a sum with three answers that only a grown-up is expected to solve. A right
/// answer closes it and runs the success listeners; a wrong one shakes it and keeps the question;
/// closing it runs the failure listeners.
/// </summary>
public sealed class ParentGatesPage : MonoBehaviour
{
    public const float ScaleFactor = 0.8f;

    public DataManager.ParentGateItem? m_data;

    public Text? txtNumber1;
    public Text? txtNumber2;

    /// <summary>The texts of the three answers, for the question's answers 0, 1 and 2.</summary>
    public Text[] txtAnswer = [];

    /// <summary>The answer buttons; each takes the value of its answer as its name.</summary>
    public GameObject[] answerButtons = [];

    public int m_result;

    /// <summary>The animated part of the gate, its child "content".</summary>
    public Transform? content;

    public List<Action> successAction = [];
    public List<Action> failedAction = [];

    private bool _loaded;

    // Set once a right answer or the close button sends the gate away: answers still on their
    // way (a quick second tap) must not shake it back open.
    private bool _leaving;

    protected override void Awake() => content ??= transform.Find("content");

    protected override void Start()
    {
        if (!_loaded)
        {
            Load(DataManager.Instance.GetRandomData());
        }
        if (GetComponent<CanvasScaler>() is { } scaler)
        {
            scaler.scaleFactor = ScaleFactor;
        }
    }

    /// <summary>Shows a question; without one (an empty question file) a sum of its own.</summary>
    public void Load(DataManager.ParentGateItem? item)
    {
        item ??= FallbackQuestion();
        _loaded = true;
        m_data = item;
        if (txtNumber1 is not null)
        {
            txtNumber1.text = item.number1.ToString(CultureInfo.InvariantCulture);
        }
        if (txtNumber2 is not null)
        {
            txtNumber2.text = item.number2.ToString(CultureInfo.InvariantCulture);
        }
        for (int k = 0; k < 3; k++)
        {
            string answer = item.answers.TryGetValue(k, out int value) ? value.ToString(CultureInfo.InvariantCulture) : "";
            if (k < txtAnswer.Length && txtAnswer[k] is not null)
            {
                txtAnswer[k].text = answer;
            }
            if (k < answerButtons.Length && answerButtons[k] is not null)
            {
                answerButtons[k].name = answer;
            }
        }
        m_result = item.result;
    }

    private static DataManager.ParentGateItem FallbackQuestion()
    {
        int a = Random.Shared.Next(11, 40), b = Random.Shared.Next(11, 40), sum = a + b;
        int[] offered = [sum, sum + 10, sum - 9];
        Random.Shared.Shuffle(offered);
        return new DataManager.ParentGateItem
        {
            number1 = a,
            number2 = b,
            answers = new Dictionary<int, int> { [0] = offered[0], [1] = offered[1], [2] = offered[2] },
            result = sum,
        };
    }

    public void Show()
    {
        if (content is not null)
        {
            content.DOKill();
            content.localScale = Vector3.zero;
        }
        gameObject.SetActive(true);
        InputDispatcher.Block();
        if (content is null)
        {
            InputDispatcher.Unblock();
            return;
        }
        content.DOScale(Vector3.one, UIManager.SlideSeconds).SetEase(Ease.OutBack).OnKill(InputDispatcher.Unblock);
    }

    public void Hide()
    {
        InputDispatcher.Block();
        if (content is null)
        {
            InputDispatcher.Unblock();
            return;
        }
        content.DOKill();
        content.localScale = Vector3.one;
        content.DOScale(Vector3.zero, UIManager.SlideSeconds).SetEase(Ease.InBack).OnKill(InputDispatcher.Unblock);
    }

    /// <summary>An answer button: its name is the value it offers.</summary>
    public void OnAnswerClick(GameObject button)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (_leaving)
        {
            return;
        }
        bool right = int.TryParse(button.name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) && value == m_result;
        if (right)
        {
            Debug.Log("success~~");
            Leave(successAction);
            return;
        }
        Debug.Log("failed~~");
        if (content is not null)
        {
            content.DOKill();
            content.localScale = Vector3.one;
            content.DOShakeScale(UIManager.SlideSeconds, 1f, 10, 90f, true);
        }
    }

    /// <summary>The close button: the gate goes and the failure listeners run.</summary>
    public void OnClose()
    {
        if (_leaving)
        {
            return;
        }
        Debug.Log("failed~~");
        Leave(failedAction);
    }

    private void Leave(List<Action> listeners)
    {
        _leaving = true;
        InputDispatcher.Block();
        if (content is null)
        {
            Close(listeners);
            return;
        }
        content.DOKill();
        // Touches come back when the gate has gone, or at once should the shrink be cut short;
        // after it has gone the settings page blocks them again for its own slide.
        bool gone = false;
        content.DOScale(Vector3.zero, UIManager.SlideSeconds).SetEase(Ease.InBack)
            .OnComplete(() =>
            {
                gone = true;
                Close(listeners);
            })
            .OnKill(() =>
            {
                if (!gone)
                {
                    InputDispatcher.Unblock();
                }
            });
    }

    private void Close(List<Action> listeners)
    {
        InputDispatcher.Unblock();
        gameObject.SetActive(false);
        DestroyImmediate(gameObject);
        foreach (Action listener in listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    /// <summary>Slides in the settings page of the scene ("root", then "Canvas/SettingPage").</summary>
    public void ShowSettingPage()
    {
        if (GameObject.Find("root")?.transform.Find("Canvas/SettingPage")?.GetComponent<SettingPage>() is { } page)
        {
            page.Show();
        }
        else
        {
            Debug.LogWarning("ParentGatesPage: the scene has no settings page at root/Canvas/SettingPage");
        }
    }
}
