using System.Globalization;
using Quorlen.Engine;
using Quorlen.Engine.UI;

namespace Quorlen.Colouring;

/// <summary>A clock label: the local time as "HH:mm", every frame.</summary>
public sealed class TimeUp_WorldTime : MonoBehaviour
{
    public Text? text;

    /// <summary>Where the local time comes from; tests give a fixed one.</summary>
    public Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    protected override void Start() => text ??= GetComponent<Text>();

    protected override void Update()
    {
        if (text is { IsDestroyed: false } label)
        {
            label.text = LocalNow().ToString("HH:mm", CultureInfo.InvariantCulture);
        }
    }
}
