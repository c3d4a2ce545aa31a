/*
 * Start looks up the collider on its own object and passes it to the static DrawPolygonCollider,
 * which can also be called without this component. That method sets the line's points at once,
 * then requests the bundle; its callback assigns the material, so the returned renderer may not
 * have its picture yet.
 */
using Quorlen.Engine;
using Quorlen.Media;

namespace Quorlen.Sprite2D;

/// <summary>
/// Outlines the polygon collider of its object with a thin line, in the pipe picture of the main
/// app's interface bundle ("mainapp/mainapp_ui_texture.unity3d": texture "line", material "Custom_Pipe").
/// </summary>
public sealed class LineDrawer : MonoBehaviour
{
    public const string BundleName = "mainapp/mainapp_ui_texture.unity3d";
    public const string TextureName = "line";
    public const string MaterialName = "Custom_Pipe";

    public PolygonCollider2D? pColider;

    protected override void Start()
    {
        pColider = GetComponent<PolygonCollider2D>();
        if (pColider is null)
        {
            Debug.LogWarning("LineDrawer: '" + name + "' has no polygon collider to outline.");
            return;
        }
        DrawPolygonCollider(pColider, gameObject);
    }

    /// <summary>Adds a closed line along the collider's points to the object; the picture follows when its bundle arrives.</summary>
    public static LineRenderer DrawPolygonCollider(PolygonCollider2D collider, GameObject go)
    {
        ArgumentNullException.ThrowIfNull(collider);
        ArgumentNullException.ThrowIfNull(go);
        Vector2[] points = collider.points;
        LineRenderer line = go.AddComponent<LineRenderer>();
        line.startWidth = 0.035f;
        line.endWidth = 0.035f;
        // Collider points are in local space, so the line reads them relative to the object and
        // moves with it.
        line.useWorldSpace = false;
        line.textureMode = LineTextureMode.Tile;
        line.sortingOrder = 20;
        // The extra position repeats the first point to close the outline: four points give five
        // positions, with index 4 equal to point 0.
        line.positionCount = points.Length + 1;
        for (int i = 0; i < points.Length; i++)
        {
            line.SetPosition(i, new Vector3(points[i].x, points[i].y, 0f));
        }
        // With no points there is no points[0] to repeat.
        if (points.Length > 0)
        {
            line.SetPosition(points.Length, new Vector3(points[0].x, points[0].y, 0f));
        }
        AssetBundleManager.Instance.LoadAsset(BundleName, bundle =>
        {
            Texture2D? texture = bundle?.LoadAsset<Texture2D>(TextureName);
            Material? pipe = bundle?.LoadAsset<Material>(MaterialName);
            // The line may be destroyed before the bundle arrives; a missing bundle or texture
            // also ends here, without a warning.
            if (bundle is null || texture is null || line.IsDestroyed)
            {
                return;
            }
            if (pipe is null)
            {
                Debug.LogWarning("LineDrawer: the bundle " + BundleName + " has no material '" + MaterialName + "'.");
                return;
            }
            // Setting the texture on a copy leaves the bundle's material unchanged.
            var copy = new Material(pipe);
            texture.wrapMode = TextureWrapMode.Repeat;
            copy.SetTexture("_MainTex", texture);
            line.sharedMaterial = copy;
        });
        return line;
    }
}
