using Quorlen.Engine;
using Quorlen.Engine.UI;

namespace Quorlen.Colouring;

/// <summary>
/// Letter spacing for a text: each character of a line moves right by its place in the line
/// times the spacing. The text draws one quad per character, line feeds included.
/// </summary>
public sealed class TextSpacing : BaseMeshEffect
{
    public float _textSpacing = 1f;

    private readonly List<UIVertex> _stream = [];

    public override void ModifyMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        if (!IsActive() || vh.currentVertCount == 0)
        {
            return;
        }
        if (GetComponent<Text>() is not { } text)
        {
            Debug.LogError("Missing Text component");
            return;
        }
        vh.GetUIVertexStream(_stream);
        string[] lines = (text.text ?? "").Split('\n');
        int start = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            // The first line owns its line feed; later ones own theirs too, except the last.
            int characters = lines[i].Length + (i == 0 || i < lines.Length - 1 ? 1 : 0);
            int end = start + (6 * characters) - 1;
            for (int j = start + 6; j <= end; j++)
            {
                if (j < 0 || j >= _stream.Count)
                {
                    continue;
                }
                UIVertex v = _stream[j];
                v.position.x += _textSpacing * ((j - start) / 6);
                _stream[j] = v;
                int quad = j / 6, corner = j % 6;
                if (corner <= 2)
                {
                    vh.SetUIVertex(v, (4 * quad) + corner);
                }
                else if (corner == 4)
                {
                    vh.SetUIVertex(v, (4 * quad) + 3);
                }
            }
            start = end + 1;
        }
    }
}
