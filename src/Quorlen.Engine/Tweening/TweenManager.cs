namespace Quorlen.Engine.Tweening;

/// <summary>Advances the running tweens once per frame, in the update stage.</summary>
internal sealed class TweenManager
{
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
    }
}
