using Quorlen.Engine;

namespace Quorlen.Colouring;

/// <summary>
/// The colouring book's page controller.
/// </summary>
public class UIManager : MonoBehaviour
{
    /// <summary>A picture is being opened; further picture taps are refused. Process-wide.</summary>
    public static bool m_bLoadingPictureItem;
}
