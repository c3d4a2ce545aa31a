namespace Quorlen.Engine;

/// <summary>Receives a log message: its text, the stack trace and its kind.</summary>
public delegate void LogCallback(string condition, string stackTrace, LogType type);
