namespace Quorlen.Engine.Tweening;

/// <summary>Writes the value a tween animates; called on every update of the tween.</summary>
public delegate void DOSetter<in T>(T pNewValue);
