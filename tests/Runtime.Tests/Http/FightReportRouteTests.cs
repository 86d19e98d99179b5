/*
 * Posts fight reports to a DevWebServer over real HTTP and checks three places: the answer, the
 * kept list in FightReports and the log lines. Each test gets its own server, so numbering starts
 * at 1 and the kept list starts empty.
 */
using System.Net;
using System.Text;
using Moonhost.DevServer.Http;

namespace Moonhost.Runtime.Tests.Http;

public sealed class FightReportRouteTests : IDisposable
{
    /// <summary>
    /// Filled by the server's callback while the test may be reading, so both sides lock the list.
    /// </summary>
    private readonly List<string> _log = [];
    private readonly DevWebServer _server;
    private readonly HttpClient _client = new();

    public FightReportRouteTests()
    {
        _server = new DevWebServer(0, "{}", null, line =>
        {
            lock (_log)
                _log.Add(line);
        });
        _server.Start();
    }

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    [Fact]
    public async Task A_report_is_kept_logged_on_one_line_and_answered_with_its_number()
    {
        // Counts from 1 because the loop variable is also the number the server should give the
        // report.
        for (int i = 1; i <= 2; i++)
        {
            using var answer = await _client.PostAsync(_server.BaseUrl + "fight/report",
                new StringContent($"{{\"seed\": 7,\n \"run\": {i}}}", Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.Equal($"report #{i} kept", await answer.Content.ReadAsStringAsync());
        }

        // The kept text still has its line break, while the logged copy has one space in that
        // place.
        Assert.Equal(["{\"seed\": 7,\n \"run\": 1}", "{\"seed\": 7,\n \"run\": 2}"], _server.FightReports.Received);
        lock (_log)
            Assert.Contains("[fight] report #2: {\"seed\": 7, \"run\": 2}", _log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_body_over_the_limit_is_refused_and_not_kept_with_or_without_a_declared_length(bool declared)
    {
        // One byte over the limit, the smallest body that has to be refused.
        var body = new byte[FightReportReceiver.MaxBodyBytes + 1];
        HttpContent content = declared ? new ByteArrayContent(body) : new StreamContent(new MemoryStream(body));
        // A MemoryStream knows its length, so StreamContent would declare it. Clearing the header
        // and sending chunked leaves the server to find the excess while reading.
        if (!declared)
            content.Headers.ContentLength = null;
        using var request = new HttpRequestMessage(HttpMethod.Post, _server.BaseUrl + "fight/report") { Content = content };
        if (!declared)
            request.Headers.TransferEncodingChunked = true;

        using var answer = await _client.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.StatusCode);
        Assert.Empty(_server.FightReports.Received);
    }
}
