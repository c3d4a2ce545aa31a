using Quorlen.Catalogue;
using Quorlen.Engine;
using Quorlen.Platform;

namespace Quorlen.Colouring;

/// <summary>The rating pop-up: its button opens the store's rating and remembers that the user has rated this version.</summary>
public sealed class RateUsPop : MonoBehaviour
{
    public void OnRateClick()
    {
        PluginManager.Instance.RateUs();
        SQLite.Instance.SetValue(UIManager.VersionTable(), StoreTables.IsRateUs, "1");
        Destroy(gameObject);
    }

    public void OnCloseClick() => Destroy(gameObject);
}
