namespace Quorlen.Scripting;

/// <summary>The settings one cjson module table carries (its encode_* and decode_* functions).</summary>
internal sealed class CJsonConfig
{
    public const int MaxDepthDefault = 1000;

    public bool SparseConvert;
    public int SparseRatio = 2;
    public int SparseSafe = 10;
    public int EncodeMaxDepth = MaxDepthDefault;
    public int DecodeMaxDepth = MaxDepthDefault;
    public int Precision = 14;
    public int InvalidNumbers;
}
