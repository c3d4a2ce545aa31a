/*
 * A component whose fields of many types, references and lists among them, can be filled and
 * compared, and whose Awake records whether a named object can already be found at that moment.
 */
using Quorlen.Engine;

namespace Quorlen.Engine.Tests.Content;

/// <summary>A component with one field of every kind a document carries.</summary>
public sealed class Wiring : MonoBehaviour
{
    public GameObject? target;
    public Transform? targetTransform;
    public Wiring? peer;
    public Behaviour? anyBehaviour;
    public List<GameObject> items = [];
    public Vector3 offset;
    public Color tint = Color.white;
    public Rect area;
    public WiringMode mode;
    public int[] numbers = [];
    public WiringSlot slot = new();
    public Texture2D? picture;
    public string label = "";
    public bool debug = true;

    [SerializeField]
    private float _speed = 2f;

    [NonSerialized]
    public int runtimeOnly;

    public float speed
    {
        get => _speed;
        set => _speed = value;
    }

    /// <summary>
    /// Static, so it outlives the component: with lookFor null Awake leaves the last value
    /// standing, and a failed search sets it to null.
    /// </summary>
    public static string? FoundInAwake { get; set; }

    public string? lookFor;

    protected override void Awake()
    {
        if (lookFor is not null)
        {
            FoundInAwake = GameObject.Find(lookFor)?.name;
        }
    }
}

