using Quorlen.Engine;

namespace Quorlen.Colouring;

/// <summary>
/// The colouring book's page controller.
/// </summary>
public class UIManager : MonoBehaviour
{
}
