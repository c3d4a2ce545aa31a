namespace Quorlen.Engine;

/// <summary>Calls every handler of an event, logging what one throws and going on with the next.</summary>
public static class SafeInvoke
{
    public static void Each<T>(T? handlers, Action<T> call)
        where T : Delegate
    {
        if (handlers is null)
        {
            return;
        }
        foreach (Delegate d in handlers.GetInvocationList())
        {
            try
            {
                call((T)d);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    public static void Run(Action? action)
    {
        if (action is null)
        {
            return;
        }
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
