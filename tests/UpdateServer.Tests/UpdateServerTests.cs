/*
 * Checks the update server over real HTTP: byte ranges, paths that try to leave the served folder,
 * methods, command-line options and injected faults. The base class starts a server on a fresh
 * folder for each test case, so files and log entries never carry over from another case. Most
 * tests write files, send a request and compare both the answer and the server's log. Path tests
 * go through RawHttp, the others through the shared client.
 */
using System.Net.Http;

namespace Tidewharf.UpdateServer.Tests;

public sealed class UpdateServerTests : RunningServer, IDisposable
{
    private const string Secret = "outside-the-release";
    private readonly HttpClient client = new() { Timeout = TimeSpan.FromSeconds(10) };

    public void Dispose() => client.Dispose();

    /// <summary>
    /// The file has 1000 bytes, so its last offset is 999. "bytes=-5" names the last five, from
    /// 1000 - 5 = 995, and an end past the file is cut to 999. A range that holds no byte of the
    /// file gets 416. Several ranges, a reversed range or an unknown unit are ignored: the whole
    /// file comes with 200 and no Content-Range.
    /// </summary>
    [Theory]
    [InlineData("bytes=10-19", 206, 10, 10, "bytes 10-19/1000")]
    [InlineData("bytes=990-", 206, 990, 10, "bytes 990-999/1000")]
    [InlineData("bytes=-5", 206, 995, 5, "bytes 995-999/1000")]
    [InlineData("bytes=995-5000", 206, 995, 5, "bytes 995-999/1000")]
    [InlineData("bytes=0-0", 206, 0, 1, "bytes 0-0/1000")]
    [InlineData("bytes=1000-", 416, 0, 0, "bytes */1000")]
    [InlineData("bytes=-0", 416, 0, 0, "bytes */1000")]
    [InlineData("bytes=0-1,5-6", 200, 0, 1000, null)]
    [InlineData("bytes=9-3", 200, 0, 1000, null)]
    [InlineData("lines=0-5", 200, 0, 1000, null)]
    public async Task A_range_request_gets_exactly_the_bytes_it_names(string range, int status, int start, int length, string? contentRange)
    {
        var content = Pattern(1000);
        Write("hotupdate/res/ui/main.assetbundle", content);
        using var request = new HttpRequestMessage(HttpMethod.Get, UrlOf("hotupdate/res/ui/main.assetbundle"));
        // Skips the client's own header parsing, which would refuse a malformed value such as
        // "bytes=9-3" before the server saw it.
        Assert.True(request.Headers.TryAddWithoutValidation("Range", range));

        using var response = await client.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(contentRange, response.Content.Headers.ContentRange?.ToString());
        // A 416 answer carries no part of the file, so start and length mean nothing there.
        if (status != 416) Assert.Equal(content.AsSpan(start, length).ToArray(), body);
        var logged = Assert.Single(Server.Log.Entries);
        Assert.Equal(("GET", "/hotupdate/res/ui/main.assetbundle", range, status), (logged.Method, logged.Path, logged.Range, logged.Status));
        Assert.Equal(body.Length, logged.Bytes);
    }

    /// <summary>
    /// Targets that climb out with "..", plain or percent-encoded (%2e is a dot, %2f a slash, %5c a
    /// backslash), or that start with two slashes get 400. Well-formed paths that lead outside
    /// through a link, or that name a folder, get 404. A link whose target lies inside the served
    /// folder is still served.
    /// </summary>
    [Theory]
    [InlineData("/inside.txt", 200)]
    [InlineData("/linked-inside.txt", 200)]
    [InlineData("/../secret.txt", 400)]
    [InlineData("/sub/../../secret.txt", 400)]
    [InlineData("/%2e%2e/secret.txt", 400)]
    [InlineData("/sub/..%2f..%2fsecret.txt", 400)]
    [InlineData("/sub/..%5c..%5csecret.txt", 400)]
    [InlineData("//secret.txt", 400)]
    [InlineData("/escape/secret.txt", 404)]
    [InlineData("/linked-secret.txt", 404)]
    [InlineData("/sub", 404)]
    public async Task Paths_stay_inside_the_served_folder(string target, int expectedStatus)
    {
        // The file sits directly beside the served folder, where "../secret.txt" would find it, so
        // an escape would show its text in the body.
        File.WriteAllText(Path.Combine(Outside, "secret.txt"), Secret);
        var inside = Write("inside.txt", "inside"u8.ToArray());
        Directory.CreateDirectory(Path.Combine(Served, "sub"));
        File.CreateSymbolicLink(Path.Combine(Served, "linked-inside.txt"), inside);
        File.CreateSymbolicLink(Path.Combine(Served, "linked-secret.txt"), Path.Combine(Outside, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(Served, "escape"), Outside);

        var (status, body) = await RawHttp.GetAsync(Server.Port, target);

        Assert.Equal(expectedStatus, status);
        Assert.DoesNotContain(Secret, body, StringComparison.Ordinal);
        if (status == 200) Assert.Equal("inside", body);
    }

    [Fact]
    public async Task Head_gives_the_headers_only_and_other_methods_are_refused()
    {
        Write("hotupdate/res/hotupdate.json", Pattern(321));

        using var head = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, UrlOf("hotupdate/res/hotupdate.json")));
        using var post = await client.PostAsync(UrlOf("hotupdate/res/hotupdate.json"), new ByteArrayContent([1, 2, 3]));

        Assert.Equal(200, (int)head.StatusCode);
        Assert.Equal(321, head.Content.Headers.ContentLength);
        Assert.Equal("application/json", head.Content.Headers.ContentType?.MediaType);
        Assert.Equal("bytes", Assert.Single(head.Headers.AcceptRanges));
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
        Assert.Equal(405, (int)post.StatusCode);
        // Sorted first, so the test does not depend on the order in which the server lists the
        // methods.
        Assert.Equal(["GET", "HEAD"], post.Content.Headers.Allow.Order());
        Assert.Equal([("HEAD", 200, 0L), ("POST", 405, 23L)], Server.Log.Entries.Select(e => (e.Method, e.Status, e.Bytes)));
    }

    [Theory]
    [InlineData("--port", "80000")]
    [InlineData("--port", "x")]
    [InlineData("--fail", "/a.bin")]
    [InlineData("--fail", "/a.bin=42")]
    [InlineData("--latency-ms", "-5")]
    [InlineData("--cut-path", "/a.bin")]
    [InlineData("--colour", "blue")]
    [InlineData("--folder", null)]
    public void A_bad_command_line_is_refused_with_a_reason(string option, string? value)
    {
        // A valid --folder goes first so that the option under test is the only reason to refuse.
        // A null value passes the option alone, as the last argument with nothing after it.
        string[] args = value is null ? [option] : ["--folder", Served, option, value];
        var parsed = ServerCommandLine.Parse(args, TextWriter.Null);
        Assert.Null(parsed.Options);
        Assert.False(string.IsNullOrEmpty(parsed.Error));
    }

    [Fact]
    public async Task Faults_given_on_the_command_line_are_in_force_from_the_first_request()
    {
        Write("a.bin", Pattern(5000));
        Write("b.bin", Pattern(5000));
        var log = new StringWriter();
        // The 503 applies to a.bin and the cut to b.bin, so one server shows both faults without
        // one hiding the other.
        var parsed = ServerCommandLine.Parse(["--folder", Served, "--host", "localhost", "--port", "0", "--fail", "/a.bin=503", "--cut-after", "100", "--cut-path", "/b.bin"], log);
        Assert.Null(parsed.Error);

        await using var server = await UpdateServerHost.StartAsync(parsed.Options!);
        using var failed = await client.GetAsync(server.BaseUrl + "a.bin");
        // The connection ends after 100 of the 5000 bytes, which the client reports as an
        // exception rather than a short result.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => client.GetByteArrayAsync(server.BaseUrl + "b.bin"));

        Assert.StartsWith("http://127.0.0.1:", server.BaseUrl, StringComparison.Ordinal);
        Assert.NotEqual(0, server.Port);
        Assert.Equal(503, (int)failed.StatusCode);
        var entry = Assert.Single(server.Log.Entries, e => e.Path == "/b.bin");
        Assert.Equal((100L, true), (entry.Bytes, entry.Aborted));
        // The status stays 200 although the body was cut, and "-" stands for a request without a
        // Range header.
        Assert.Contains("GET /b.bin range=- 200 100 B", log.ToString(), StringComparison.Ordinal);
    }
}
