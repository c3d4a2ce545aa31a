/*
 * Walks the active objects below a root twice, calling the layout controllers on each object
 * before going on to its children. A parent has therefore set its children's rectangles before
 * they lay out their own contents.
 */
using Quorlen.Engine.EventSystems;

namespace Quorlen.Engine.UI;

/// <summary>One layout of a tree: horizontal for every controller top-down, then vertical.</summary>
internal static class LayoutPass
{
    private static readonly List<Component> s_scratch = [];

    public static void Run(Transform root)
    {
        // The width walk must finish first, because a height may depend on the final width.
        Walk(root, horizontal: true);
        Walk(root, horizontal: false);
    }

    private static void Walk(Transform t, bool horizontal)
    {
        GameObject go = t.gameObject;
        // An inactive object ends the walk for its whole subtree.
        if (!go.activeInHierarchy)
        {
            return;
        }
        List<Component> components = go.ComponentList;
        // Self-controllers size their own rectangle before groups place the children in it.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < components.Count; i++)
            {
                Component c = components[i];
                if (c is not ILayoutController controller || c.IsDestroyed || c is Behaviour { isActiveAndEnabled: false })
                {
                    continue;
                }
                bool self = c is ContentSizeFitter;
                // Pass 0 lets only ContentSizeFitter through and pass 1 only the other
                // controllers, whatever their order on the object.
                if (self != (pass == 0))
                {
                    continue;
                }
                try
                {
                    if (horizontal)
                    {
                        controller.SetLayoutHorizontal();
                    }
                    else
                    {
                        controller.SetLayoutVertical();
                    }
                }
                catch (Exception e)
                {
                    // Logging here lets the remaining controllers and children still be laid out
                    // after one fails.
                    Debug.LogException(e, c);
                }
            }
        }
        for (int i = 0; i < t.childCount; i++)
        {
            Walk(t.GetChild(i), horizontal);
        }
    }

}
