namespace Quorlen.Launch;

/// <summary>
/// A listener of a <see cref="Messenger"/> event. It takes up to four arguments; those a
/// broadcast does not give are null (a Lua listener simply names the ones it uses).
/// </summary>
public delegate void MessengerListener(object? arg1, object? arg2, object? arg3, object? arg4);
