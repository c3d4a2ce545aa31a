namespace Quorlen.Transport;

/// <summary>One block of a ranged transfer: its share of the file and the last byte its request asks for.</summary>
internal readonly record struct TransferBlock(int Start, int Length, long RangeEnd);
