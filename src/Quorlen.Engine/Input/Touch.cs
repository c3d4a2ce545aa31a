namespace Quorlen.Engine;

/// <summary>One finger on the screen in the current frame; positions are screen pixels, origin bottom left.</summary>
public struct Touch
{
    public int fingerId { get; set; }
    public Vector2 position { get; set; }
    public Vector2 rawPosition { get; set; }
    public Vector2 deltaPosition { get; set; }
    public float deltaTime { get; set; }
    public int tapCount { get; set; }
    public TouchPhase phase { get; set; }
    public float pressure { get; set; }
    public float maximumPossiblePressure => 1f;
    public float radius => 0f;
}
