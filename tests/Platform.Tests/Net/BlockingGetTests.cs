/*
 * Checks WebRequest.GetBlocking, which hands back a finished result without a frame being stepped.
 * The tests put files into the served folder of ServedFolderFixture and fetch them from its update
 * server. A failed transfer has to come back as an error text in the result, while a URL of the
 * wrong kind throws.
 */
using Tidewharf.TestSupport;
using System.Globalization;
using System.Net.Sockets;
using Tidewharf.Platform.Net;

namespace Tidewharf.Platform.Tests.Net;

public sealed class BlockingGetTests : ServedFolderFixture
{
    [Fact]
    public void The_answer_carries_status_body_and_headers_including_the_date()
    {
        Write("hotupdate/src/src_version.bytes", "1.0.7"u8.ToArray());

        var result = WebRequest.GetBlocking(UrlOf("hotupdate/src/src_version.bytes"), TimeSpan.FromMilliseconds(3000));

        Assert.Null(result.Error);
        Assert.Equal(200, result.StatusCode);
        Assert.Equal("1.0.7", result.Text);
        Assert.Equal("5", result.GetHeader("content-length"));
        // Assert.Single also returns the match, so this demands exactly one Date header before its
        // value is parsed.
        var date = Assert.Single(result.Headers, h => h.Key == "Date").Value;
        Assert.True(DateTimeOffset.TryParseExact(date, "r", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var sent), $"Not an HTTP date: {date}");
        // An HTTP date has whole seconds, so it is checked against a range and not for equality.
        Assert.InRange(sent, DateTimeOffset.UtcNow.AddHours(-1), DateTimeOffset.UtcNow.AddHours(1));
    }

    /// <summary>
    /// A status of 0 means that no HTTP answer arrived.
    /// </summary>
    [Theory]
    [InlineData("not-found", "HTTP 404 Not Found (http://127.0.0.1:", 404)]
    [InlineData("refused", "connection refused", 0)]
    [InlineData("held-back", "timed out after 300 ms", 0)]
    public void A_failure_comes_back_as_an_error_text(string failure, string expectedFragment, int expectedStatus)
    {
        Write("time.txt", "now"u8.ToArray());
        var url = failure switch
        {
            "not-found" => UrlOf("missing.txt"),
            "refused" => $"http://127.0.0.1:{LoopbackPorts.Unused()}/time.txt",
            _ => UrlOf("time.txt"),
        };
        // Has to be set before the call, which blocks until the end. The hold of 10 s far outlasts
        // the 300 ms limit.
        if (failure == "held-back") Server.Faults.HoldNextResponse(TimeSpan.FromSeconds(10));

        var result = WebRequest.GetBlocking(url, TimeSpan.FromMilliseconds(300));

        Assert.NotNull(result.Error);
        Assert.Contains(expectedFragment, result.Error, StringComparison.Ordinal);
        Assert.Equal(expectedStatus, result.StatusCode);
    }

    [Fact]
    public void Only_http_and_https_urls_are_accepted()
    {
        // The file exists, so the refusals below come from the form of the URL and not from a
        // missing file.
        var path = Write("time.txt", "now"u8.ToArray());
        Assert.Throws<ArgumentException>(() => WebRequest.GetBlocking(path, TimeSpan.FromSeconds(1)));
        Assert.Throws<ArgumentException>(() => WebRequest.GetBlocking("file://" + path, TimeSpan.FromSeconds(1)));
    }
}
