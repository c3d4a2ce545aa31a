/*
 * Pairs a request's path with its headers; absent names give null.
 */
namespace Quorlen.IntegrationTests.Transport;

internal sealed record SeenRequest(string Path, Dictionary<string, string> Headers)
{
    public string? Header(string name) => Headers.GetValueOrDefault(name);
}
