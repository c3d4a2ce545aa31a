/*
 * Every callback journals itself first, and Awake, Start and Update then run an optional action,
 * so whatever that action triggers appears after the event that caused it. The journal is shared
 * by all instances, so tests must clear it before comparing.
 */
using Quorlen.Engine;

namespace Quorlen.Engine.Tests.Core;

/// <summary>Writes every lifecycle call into a shared journal as "name:Event".</summary>
public class Recorder : MonoBehaviour
{
    public static List<string> Journal { get; } = [];

    /// <summary>
    /// Has to be set while the object is inactive, because adding the component to an active object
    /// runs Awake before the caller can assign anything.
    /// </summary>
    public Action<Recorder>? OnAwakeDo { get; set; }
    public Action<Recorder>? OnUpdateDo { get; set; }
    public Action<Recorder>? OnStartDo { get; set; }

    private void Note(string what) => Journal.Add(name + ":" + what);

    protected override void Awake()
    {
        Note("Awake");
        OnAwakeDo?.Invoke(this);
    }

    protected override void OnEnable() => Note("OnEnable");

    protected override void Start()
    {
        Note("Start");
        OnStartDo?.Invoke(this);
    }

    protected override void FixedUpdate() => Note("FixedUpdate");

    protected override void Update()
    {
        Note("Update");
        OnUpdateDo?.Invoke(this);
    }

    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
