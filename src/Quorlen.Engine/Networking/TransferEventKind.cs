/*
 * Selects which step WebRequest.Drain runs for an event it takes from the transfer.
 */
namespace Quorlen.Engine.Networking;

internal enum TransferEventKind
{
    Head,
    Chunk,
    End,
}
