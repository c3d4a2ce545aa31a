using Quorlen.Engine.UI;

namespace Quorlen.Colouring;

/// <summary>The click listeners of a <see cref="UIButton"/>; they take no arguments.</summary>
[Serializable]
public sealed class UIButtonClickedEvent : UnityEvent
{
}
