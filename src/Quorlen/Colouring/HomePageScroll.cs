using Quorlen.Engine;
using Quorlen.Engine.UI;

namespace Quorlen.Colouring;

/// <summary>
/// The home list of category cards: as a card moves away from the centre its title tilts and fades.
/// Each card has a child "titleParent" holding the image "title".
/// </summary>
public sealed class HomePageScroll : PageViewEx
{
    /// <summary>Degrees of tilt one card spacing away from the centre.</summary>
    public float zRotate = -45f;

    public bool m_isStart;

    public void SetStart(bool on) => m_isStart = on;

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (!m_isStart || content is not { childCount: > 0 } c)
        {
            return;
        }
        int nearest = NearestChild(c, out float spacing);
        float progress = spacing > 0f ? c.GetChild(nearest).position.x / spacing : 0f;
        Tilt(c.GetChild(nearest), progress);
        if (nearest > 0)
        {
            Tilt(c.GetChild(nearest - 1), MathF.Max(progress - 1f, -1f));
        }
        if (nearest + 1 < c.childCount)
        {
            Tilt(c.GetChild(nearest + 1), MathF.Min(progress + 1f, 1f));
        }
    }

    private void Tilt(Transform card, float q)
    {
        if (card.Find("titleParent") is not { } title)
        {
            return;
        }
        Vector3 angles = title.localEulerAngles;
        title.localEulerAngles = new Vector3(angles.x, angles.y, q * zRotate);
        if (title.Find("title")?.GetComponent<Image>() is { } image)
        {
            image.color = new Color(1f, 1f, 1f, 1f - MathF.Abs(q));
        }
    }
}
