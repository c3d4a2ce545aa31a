namespace Quorlen.Engine;

/// <summary>
/// One line of an input script: an action with its numbers or text, and when it may start (at a
/// time in seconds or a frame counted from the script's start; negative for "after the previous").
/// </summary>
public sealed record InputScriptCommand(int Line, string Action, float[] Numbers, string? Text, float AtSeconds = -1f, int AtFrame = -1);
