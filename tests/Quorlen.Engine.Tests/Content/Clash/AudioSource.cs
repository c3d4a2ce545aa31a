using Quorlen.Engine;

namespace Quorlen.Engine.Tests.Content.Clash;

/// <summary>Shares its short name with the engine's audio source, as a system type might.</summary>
public sealed class AudioSource : MonoBehaviour
{
}
