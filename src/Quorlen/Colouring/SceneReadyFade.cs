using System.Collections;
using Quorlen.Engine;
using Quorlen.Engine.Tweening;
using Quorlen.Engine.UI;

namespace Quorlen.Colouring;

/// <summary>
/// Lets a loading overlay that survives a scene change bow out: once the named scene has loaded
/// and drawn its first frame, the overlay fades and goes.
/// </summary>
public sealed class SceneReadyFade : MonoBehaviour
{
    public string sceneName = UIManager.PaintingScene;

    public float fadeSeconds = 0.3f;

    protected override void OnEnable() => SceneManager.sceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => SceneManager.sceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.name == sceneName && isActiveAndEnabled)
        {
            StartCoroutine(FadeOut());
        }
    }

    private IEnumerator FadeOut()
    {
        yield return new WaitForEndOfFrame();
        CanvasGroup group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        yield return group.DOFade(0f, fadeSeconds).WaitForCompletion();
        Destroy(gameObject);
    }
}
