/*
 * A serializable pair: an optional object reference and a weight starting at 1.
 */
using Quorlen.Engine;

namespace Quorlen.Engine.Tests.Content;

[Serializable]
public sealed class WiringSlot
{
    public GameObject? holder;
    public float weight = 1f;
}
