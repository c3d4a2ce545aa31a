using Quorlen.Engine;

namespace Quorlen.Colouring;

/// <summary>
/// The colouring book's page controller. For now it only carries the catalogue records; the
/// records live in their own partial files so the pages can fill this one.
/// </summary>
public partial class UIManager : MonoBehaviour
{
}
