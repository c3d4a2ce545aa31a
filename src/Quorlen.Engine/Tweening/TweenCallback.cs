namespace Quorlen.Engine.Tweening;

/// <summary>A tween event handler (start, update, complete, kill) or a sequence callback.</summary>
public delegate void TweenCallback();
