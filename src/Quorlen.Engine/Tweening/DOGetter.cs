namespace Quorlen.Engine.Tweening;

/// <summary>Reads the value a tween animates; called once, when the tween starts.</summary>
public delegate T DOGetter<out T>();
