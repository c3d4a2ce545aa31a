using Quorlen.Engine;
using Quorlen.Engine.UI;

namespace Quorlen.Colouring;

/// <summary>Pop-ups of the built-in resources: made from their template and shown through the main camera.</summary>
internal static class Popups
{
    /// <summary>A new copy of the template <paramref name="name"/>; null (logged) when there is no such template.</summary>
    public static GameObject? Create(string name)
    {
        GameObject? template = Resources.Load<GameObject>(name);
        if (template is null)
        {
            Debug.LogError("UIManager>>> no template '" + name + "' in the built-in resources");
            return null;
        }
        GameObject popup = EngineObject.Instantiate(template);
        popup.name = template.name;
        return popup;
    }

    /// <summary>Shows the pop-up's canvas through the main camera (it stays an overlay when there is none).</summary>
    public static void AttachToMainCamera(GameObject popup)
    {
        if (Camera.main is not { } camera || popup.GetComponent<Canvas>() is not { } canvas)
        {
            return;
        }
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
    }

    /// <summary>Opens the parent gate; <paramref name="onSuccess"/> runs after a right answer. Null when there is no gate template.</summary>
    public static ParentGatesPage? OpenParentGate(Action onSuccess)
    {
        if (Create(UIManager.ParentGatesTemplate) is not { } popup)
        {
            return null;
        }
        if (popup.GetComponent<ParentGatesPage>() is not { } gate)
        {
            Debug.LogError("UIManager>>> the template '" + UIManager.ParentGatesTemplate + "' has no parent gate");
            EngineObject.Destroy(popup);
            return null;
        }
        AttachToMainCamera(popup);
        gate.Show();
        gate.successAction.Add(onSuccess);
        return gate;
    }

    /// <summary>The pop-up at the origin of its parent, at scale 1.</summary>
    public static void Place(GameObject popup)
    {
        popup.transform.localPosition = Vector3.zero;
        popup.transform.localScale = Vector3.one;
    }
}
