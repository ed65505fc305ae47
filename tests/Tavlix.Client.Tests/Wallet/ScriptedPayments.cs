/*
 * Plays the payment server beneath an HttpClient: it logs each request, then replies with the
 * status and JSON body scripted for its path. The collections are concurrent so that a test can
 * script answers and inspect the log while requests are running.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Tavlix.Tests.Wallet;

/// <summary>Answers requests by path from a script; an unscripted path never answers (until the request gives up).</summary>
internal sealed class ScriptedPayments : HttpMessageHandler
{
    public readonly ConcurrentDictionary<string, (HttpStatusCode status, string body)> answers = new();
    public readonly ConcurrentQueue<(string path, string body, bool hasToken)> sent = new();

    public int Count(string m_path) => sent.Count(s => s.path == m_path);

    public JsonNode? LastBody(string m_path) => JsonNode.Parse(sent.Last(s => s.path == m_path).body);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var path = request.RequestUri!.AbsolutePath;
        var body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        // Logged before the lookup, so a request that gets no answer is still counted.
        sent.Enqueue((path, body, request.Headers.Authorization is not null));
        if (!answers.TryGetValue(path, out var answer))
        {
            // This wait can end only by cancellation, which throws, so the return below is reached
            // only with a scripted answer.
            await Task.Delay(Timeout.Infinite, cancellationToken);
        }
        return new HttpResponseMessage(answer.status) { Content = new StringContent(answer.body, Encoding.UTF8, "application/json") };
    }
}
