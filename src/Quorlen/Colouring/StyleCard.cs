using System.Globalization;
using Quorlen.Catalogue;
using Quorlen.Engine;
using Quorlen.Media;

namespace Quorlen.Colouring;

/// <summary>
/// A card of the home list: its border and "new" label follow the colour cycle of its category
/// number (its name, set when the list is laid out), and its picture is the category's artwork.
/// </summary>
public sealed class StyleCard : MonoBehaviour
{
    public DynamicAsset? border;

    public DynamicAsset? label;

    /// <summary>The category's picture on the card.</summary>
    public DynamicAsset? art;

    /// <summary>The ribbon over the card ("titleParent/title").</summary>
    public DynamicAsset? title;

    protected override void Start() => Refresh();

    /// <summary>Shows the pictures of the category the card's name gives.</summary>
    public void Refresh()
    {
        if (!int.TryParse(gameObject.name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int category))
        {
            return;
        }
        if (border is not null)
        {
            border.url = UIManager.GetBorderPath(category);
        }
        if (art is not null)
        {
            art.url = "UI/categoryimg/objs/" + category.ToString(CultureInfo.InvariantCulture) + "/3.png";
        }
        if (title is not null)
        {
            title.url = "UI/categoryimg/titles/" + category.ToString(CultureInfo.InvariantCulture) + ".png";
        }
        if (label is not null)
        {
            DataManager catalogue = DataManager.Instance;
            bool isNew = catalogue.GetCategoryKeys().Contains(category) && catalogue.GetItemInfo(category).isNew;
            label.gameObject.SetActive(isNew);
            if (isNew)
            {
                label.url = UIManager.GetStylePath(category);
            }
        }
    }
}
