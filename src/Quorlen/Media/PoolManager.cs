using Quorlen.Engine;

namespace Quorlen.Media;

/// <summary>
/// Keeps inactive copies of templates so scripts take and return objects instead of creating and
/// destroying them. Pools are keyed by the template's name, or for the typed calls by the full
/// name of the component type; objects are handed out oldest first.
/// </summary>
public sealed class PoolManager : MonoBehaviour
{
    private const int GrowBy = 5;

    /// <summary>The most recently created pool manager.</summary>
    public static PoolManager? Instance { get; private set; }

    /// <summary>Pooled objects by key: inactive children of this object.</summary>
    public Dictionary<string, List<GameObject>>? pool = [];

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        pool?.Clear();
        pool = null;
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Makes sure the template's pool holds at least <paramref name="size"/> objects, adding that many when it holds fewer.</summary>
    public void Init(GameObject template, int size)
    {
        ArgumentNullException.ThrowIfNull(template);
        Fill(template.name, template, size);
    }

    public void Init<T>(T template, int size)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        Fill(KeyOf<T>(), template.gameObject, size);
    }

    /// <summary>The oldest pooled copy of the template, made active; the pool grows by five when empty.</summary>
    public GameObject Get(GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Take(template.name, template);
    }

    public T? Get<T>(T template)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        return Take(KeyOf<T>(), template.gameObject).GetComponent<T>();
    }

    /// <summary>Returns an object to the pool of <paramref name="key"/>: inactive, under this object, named the key.</summary>
    public void BackToPool(string key, GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(obj);
        obj.transform.SetParent(transform);
        obj.SetActive(false);
        obj.name = key;
        List<GameObject> list = ListOf(key);
        if (!list.Contains(obj))
        {
            list.Add(obj);
        }
    }

    public void BackToPool<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        BackToPool(KeyOf<T>(), component.gameObject);
    }

    public void BackToPool<T>(GameObject obj)
        where T : Component => BackToPool(KeyOf<T>(), obj);

    private static string KeyOf<T>() => typeof(T).FullName ?? typeof(T).Name;

    private List<GameObject> ListOf(string key)
    {
        pool ??= [];
        if (!pool.TryGetValue(key, out List<GameObject>? list))
        {
            pool[key] = list = [];
        }
        return list;
    }

    private void Fill(string key, GameObject template, int size)
    {
        List<GameObject> list = ListOf(key);
        if (list.Count >= size)
        {
            return;
        }
        for (int i = 0; i < size; i++)
        {
            GameObject copy = Instantiate(template);
            copy.SetActive(false);
            copy.name = key;
            copy.transform.SetParent(transform);
            list.Add(copy);
        }
    }

    private GameObject Take(string key, GameObject template)
    {
        while (pool is null || !pool.TryGetValue(key, out List<GameObject>? l) || l.Count == 0)
        {
            Fill(key, template, GrowBy);
        }
        List<GameObject> list = pool[key];
        GameObject obj = list[0];
        list.RemoveAt(0);
        obj.SetActive(true);
        return obj;
    }
}
