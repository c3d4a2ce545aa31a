namespace Quorlen.Engine;

/// <summary>Whether a message without a receiving method is an error.</summary>
public enum SendMessageOptions
{
    RequireReceiver = 0,
    DontRequireReceiver = 1,
}
