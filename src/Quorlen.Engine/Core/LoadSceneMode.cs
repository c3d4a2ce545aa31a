namespace Quorlen.Engine;

/// <summary>Single replaces every loaded scene (except the surviving objects); Additive adds one.</summary>
public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}
