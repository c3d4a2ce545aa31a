/*
 * Decides whether the desktop counts as online by probing the content address. CheckAsync settles
 * what it can from the address alone, and only an http or https address leads to requests through
 * AnswersAsync. The caller owns the HttpClient, and failed requests come back as a result instead
 * of an exception.
 */
using Quorlen.Engine;

namespace Quorlen.Desktop.NativeSdk;

/// <summary>
/// Whether the content server answers: a file:// tree always does; an http address does when a
/// HEAD, or failing that a GET, of its base gets any response.
/// </summary>
internal static class ContentReachability
{
    public static async Task<NetworkReachability> CheckAsync(string? baseAddress, HttpClient http, TimeSpan timeout)
    {
        // With no address there is nothing to probe, so the device counts as online.
        if (string.IsNullOrWhiteSpace(baseAddress))
        {
            return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        if (!Uri.TryCreate(baseAddress, UriKind.Absolute, out Uri? uri))
        {
            Debug.LogWarning($"NativeSdk>> the content address '{baseAddress}' is not an address.");
            return NetworkReachability.NotReachable;
        }
        if (uri.IsFile)
        {
            return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            return NetworkReachability.NotReachable;
        }
        // HEAD saves the server from sending a body; GET serves those that do not answer it. Each
        // try has its own timeout, so the wait can reach twice the given time.
        foreach (HttpMethod method in new[] { HttpMethod.Head, HttpMethod.Get })
        {
            if (await AnswersAsync(http, method, uri, timeout).ConfigureAwait(false))
            {
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        return NetworkReachability.NotReachable;
    }

    private static async Task<bool> AnswersAsync(HttpClient http, HttpMethod method, Uri uri, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var request = new HttpRequestMessage(method, uri);
            using HttpResponseMessage response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            // The status is not looked at: a 404 also proves that a server is there.
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            // A timeout arrives here as OperationCanceledException and counts as no answer.
            return false;
        }
    }
}
