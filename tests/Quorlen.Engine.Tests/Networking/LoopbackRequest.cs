/*
 * Carries one received request head, so tests can inspect it.
 */
namespace Quorlen.Engine.Tests.Networking;

internal sealed record LoopbackRequest(string Method, string Path, Dictionary<string, string> Headers);
