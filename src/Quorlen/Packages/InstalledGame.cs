namespace Quorlen.Packages;

/// <summary>A sub-app installed in the data folder with the bytes its files take; built-in ones cannot be removed.</summary>
public sealed record InstalledGame(string Name, long Bytes, bool IsBuiltIn);
