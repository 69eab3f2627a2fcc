/*
 * Tests WebRequest over HTTP, file URLs and plain paths: content, bundles, failures, limits,
 * progress, disposal and the moment a request completes. Bytes are read in the background, but a
 * request becomes done when a frame delivers the result or Poll is called, so the tests step
 * frames through ServedFolderFixture until it is. Faults on the update server produce slow or
 * broken answers, and ServeRaw gives those that need a raw socket. HttpTransport.StallTimeout is
 * static, so tests that shorten it put it back in a finally block.
 */
using Tidewharf.TestSupport;
using System.Collections;
using System.Net.Sockets;
using System.Text;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Net;

namespace Tidewharf.Platform.Tests.Net;

public sealed class WebRequestTests : ServedFolderFixture
{
    /// <summary>
    /// Mixes characters of one, two and three bytes in UTF-8 with a line break, so a wrong decoding
    /// shows up in the text.
    /// </summary>
    private const string Sample = "Garage \u00e9tat \u8f66\u884c \u2713\nline two";

    /// <summary>
    /// Pairs of location form and encoding. Text without a byte order mark has to be read as UTF-8,
    /// and a mark has to select the encoding without ending up in the text.
    /// </summary>
    public static TheoryData<string, string> Locations => new()
    {
        { "http", "utf8-bom" },
        { "http", "utf8" },
        { "file-url", "utf8-bom" },
        { "plain-path", "utf8-bom" },
        { "plain-path", "utf16le-bom" },
    };

    [Fact]
    public void A_fetched_bundle_decodes_from_the_body_and_a_body_that_is_not_one_gives_null_with_a_log_line()
    {
        var writer = new Platform.Assets.AssetBundleWriter();
        writer.AddText("Assets/AssetsPackage/Texts/Hello.txt", "hello");
        Write("hotupdate/res/texts.assetbundle", writer.ToArray());
        Write("hotupdate/res/broken.assetbundle", Pattern(300));

        using var good = WebRequest.Get(UrlOf("hotupdate/res/texts.assetbundle"));
        using var broken = WebRequest.Get(UrlOf("hotupdate/res/broken.assetbundle"));
        // No frame has run yet, so the request cannot be done and has no bundle to give.
        Assert.Null(good.AssetBundle);
        StepUntilDone(good);
        StepUntilDone(broken);

        Assert.Equal("hello", good.AssetBundle!.LoadAsset<Platform.Assets.TextAsset>("Assets/AssetsPackage/Texts/Hello.txt")!.Text);
        // Decoding happens once: a second read returns the same object.
        Assert.Same(good.AssetBundle, good.AssetBundle);
        Assert.Null(broken.AssetBundle);
        // The second read is on purpose. The failure has to be remembered, or decoding would run
        // again and log a second error, which the check for a single entry would catch.
        Assert.Null(broken.AssetBundle);
        Assert.Single(Host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("broken.assetbundle", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("http")]
    [InlineData("file-url")]
    [InlineData("plain-path")]
    public void A_bundle_request_decodes_a_file_or_a_body_and_refuses_what_is_not_a_bundle(string form)
    {
        var writer = new Platform.Assets.AssetBundleWriter();
        writer.AddText("Assets/AssetsPackage/Texts/Hello.txt", "hello");
        // Larger than one read piece, so the checksum taken while reading spans several pieces.
        writer.AddText("Assets/AssetsPackage/Texts/Noise.bin", Pattern(700_000));
        var goodPath = Write("hotupdate/res/texts.assetbundle", writer.ToArray());
        var brokenPath = Write("hotupdate/res/broken.assetbundle", Pattern(300));
        // Names the same file in the three forms: the relative path serves HTTP, the full path the
        // two local ones.
        string Url(string path, string relative) => form switch
        {
            "http" => UrlOf(relative),
            "file-url" => "file://" + path,
            _ => path,
        };

        using var good = WebRequest.GetAssetBundle(Url(goodPath, "hotupdate/res/texts.assetbundle"));
        using var broken = WebRequest.GetAssetBundle(Url(brokenPath, "hotupdate/res/broken.assetbundle"));
        using var missing = WebRequest.GetAssetBundle(Url(Path.Combine(Served, "hotupdate/res/missing.assetbundle"), "hotupdate/res/missing.assetbundle"));
        StepUntilDone(good);
        StepUntilDone(broken);
        StepUntilDone(missing);

        Assert.Null(good.Error);
        Assert.Equal(1f, good.Progress);
        var bundle = good.AssetBundle!;
        Assert.Equal("texts.assetbundle", bundle.Name);
        Assert.Equal("hello", bundle.LoadAsset<Platform.Assets.TextAsset>("Assets/AssetsPackage/Texts/Hello.txt")!.Text);
        Assert.Equal(Pattern(700_000), bundle.LoadAsset<Platform.Assets.TextAsset>("Assets/AssetsPackage/Texts/Noise.bin")!.Bytes);
        // A file is read for the bundle alone; a body that came over the network is still there.
        if (form == "http") Assert.True(good.Bytes.Length > 700_000);
        else Assert.Empty(good.Bytes);
        // The transfer itself succeeded, so Error stays null, and the bad content shows as a null
        // bundle and one log entry. The missing file below is a failed transfer and does set
        // Error.
        Assert.Null(broken.Error);
        Assert.Null(broken.AssetBundle);
        Assert.Null(broken.AssetBundle);
        Assert.Single(Host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("broken.assetbundle", StringComparison.Ordinal));
        Assert.NotNull(missing.Error);
        Assert.Null(missing.AssetBundle);
        bundle.Unload(unloadAllLoadedObjects: false);
    }

    [Fact]
    public void A_bundle_request_disposed_before_it_is_done_delivers_nothing()
    {
        var writer = new Platform.Assets.AssetBundleWriter();
        writer.AddText("Assets/AssetsPackage/Texts/Noise.bin", Pattern(2_000_000));
        var path = Write("big.assetbundle", writer.ToArray());
        // Eight requests for a file of 2 MB make it likelier that disposal meets the reads at
        // different stages.
        var requests = Enumerable.Range(0, 8).Select(_ => WebRequest.GetAssetBundle(path)).ToArray();
        foreach (var request in requests) request.Dispose();
        // Gives a result that was already on its way the frames in which it could still be
        // delivered.
        Host.Step(30);
        Assert.All(requests, r => Assert.False(r.IsDone));
        Assert.DoesNotContain(Host.Log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Empty(Platform.Assets.AssetBundle.GetAllLoadedAssetBundles());
    }

    [Theory]
    [MemberData(nameof(Locations))]
    public void A_successful_fetch_gives_the_whole_body_as_bytes_and_text(string form, string encoding)
    {
        byte[] content = encoding switch
        {
            "utf8-bom" => [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(Sample)],
            "utf8" => Encoding.UTF8.GetBytes(Sample),
            _ => [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(Sample)],
        };
        // The space in the name has to be written as %20 in the HTTP URL, while the file URL and
        // the plain path take it as it is.
        var path = Write("hotupdate/res/notes file.txt", content);
        var url = form switch
        {
            "http" => UrlOf("hotupdate/res/notes%20file.txt"),
            "file-url" => "file://" + path,
            _ => path,
        };

        using var request = WebRequest.Get(url);
        StepUntilDone(request);

        Assert.Null(request.Error);
        Assert.Equal(content, request.Bytes);
        Assert.Equal(Sample, request.Text);
        Assert.Equal(1f, request.Progress);
        // Local reads have no HTTP status and report 0.
        Assert.Equal(form == "http" ? 200 : 0, request.StatusCode);
    }

    /// <summary>
    /// The rows cover HTTP error codes, broken or silent connections and unreadable local paths.
    /// Each has to end in a request that is done with an error, not in an exception.
    /// </summary>
    [Theory]
    [InlineData("not-found", "HTTP 404")]
    [InlineData("failing-path", "HTTP 503")]
    [InlineData("refused", "connection refused")]
    [InlineData("cut-short", "cut short: 1000 of 100000 bytes")]
    [InlineData("timed-out", "timed out after 200 ms")]
    [InlineData("missing-file-url", "does not exist")]
    [InlineData("missing-plain-path", "does not exist")]
    [InlineData("folder-as-file", "Cannot read")]
    [InlineData("stalled", "The server sent nothing for 200 ms")]
    public void A_failed_fetch_is_done_with_an_error_text(string failure, string expectedFragment)
    {
        Write("data.bin", Pattern(100_000));
        // Null sets no overall limit; the timed-out case alone replaces it.
        TimeSpan? timeout = null;
        string url;
        switch (failure)
        {
            case "not-found":
                url = UrlOf("no/such.bin");
                break;
            case "failing-path":
                Server.Faults.FailPath("/data.bin", 503);
                url = UrlOf("data.bin");
                break;
            case "refused":
                // Nothing listens on this port, so the connection is refused.
                url = $"http://127.0.0.1:{LoopbackPorts.Unused()}/data.bin";
                break;
            case "cut-short":
                Server.Faults.CutBodyAfter(1000, "/data.bin");
                url = UrlOf("data.bin");
                break;
            case "timed-out":
                Server.Faults.HoldNextResponse(TimeSpan.FromSeconds(10));
                timeout = TimeSpan.FromMilliseconds(200);
                url = UrlOf("data.bin");
                break;
            case "stalled":
                // No overall limit: the silence alone ends it.
                Server.Faults.HoldNextResponse(TimeSpan.FromSeconds(10));
                // Must be in place before the request starts, and the finally block below puts the
                // normal value back.
                HttpTransport.StallTimeout = TimeSpan.FromMilliseconds(200);
                url = UrlOf("data.bin");
                break;
            case "missing-file-url":
                url = "file://" + Path.Combine(Served, "missing.bin");
                break;
            case "missing-plain-path":
                url = Path.Combine(Served, "AssetBundles", "missing.assetbundle");
                break;
            default:
                // The folder itself is passed as if it were a file.
                url = Served;
                break;
        }

        using var request = WebRequest.Get(url, timeout);
        try
        {
            StepUntilDone(request);
        }
        finally
        {
            // The limit is static, so without this later requests would run with 200 ms and could
            // fail for no reason of their own.
            HttpTransport.StallTimeout = TimeSpan.FromSeconds(30);
        }

        Assert.NotNull(request.Error);
        Assert.Contains(expectedFragment, request.Error, StringComparison.Ordinal);
        // Every error names where the transfer went.
        Assert.Contains(url.StartsWith("file://", StringComparison.Ordinal) ? url["file://".Length..] : url, request.Error, StringComparison.Ordinal);
        // Cutting five characters off "HTTP 404" leaves the number 404. An HTTP error may bring a
        // body of its own, so empty bytes are asked for in the other cases; there the 1000 bytes
        // of the cut-short transfer must be dropped.
        if (failure is "not-found" or "failing-path") Assert.Equal(int.Parse(expectedFragment[5..], System.Globalization.CultureInfo.InvariantCulture), request.StatusCode);
        else Assert.Empty(request.Bytes);
    }

    [Theory]
    [InlineData("same host")]
    [InlineData("another host")]
    public void A_redirect_is_not_followed_and_names_where_it_pointed(string target)
    {
        Write("data.bin", Pattern(1000));
        Write("moved.bin", Pattern(500));
        // Nothing listens at the other address, so following the redirect would end in a refused
        // connection and a different error text.
        var location = target == "same host" ? UrlOf("moved.bin") : $"http://127.0.0.2:{LoopbackPorts.Unused()}/evil";
        Server.Faults.RedirectPath("/data.bin", location);

        using var request = WebRequest.Get(UrlOf("data.bin"));
        StepUntilDone(request);

        Assert.Equal(302, request.StatusCode);
        Assert.Contains("redirects are not followed", request.Error, StringComparison.Ordinal);
        Assert.Contains(location, request.Error, StringComparison.Ordinal);
        // The error text alone would not show a request sent in secret; the server log does.
        Assert.DoesNotContain(Server.Log.Entries, e => e.Path == "/moved.bin");
    }

    /// <summary>
    /// A one-answer HTTP server on a raw socket, for answers the update server never gives: it reads the request, sends
    /// <paramref name="head"/> and then whatever <paramref name="body"/> writes, until the client closes or the test ends.
    /// </summary>
    private static (string Url, CancellationTokenSource Stop) ServeRaw(string head, Func<NetworkStream, CancellationToken, Task> body)
    {
        // Port 0 lets the system pick a free port, which can be read once the listener has
        // started.
        var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        // Handed to the caller, who has to cancel it: that ends a body still being written, or the
        // wait for a client that does not come.
        var stop = new CancellationTokenSource();
        // Runs beside the test, because the test goes on to step frames while the answer is being
        // sent.
        _ = Task.Run(async () =>
        {
            try
            {
                using var client = await listener.AcceptTcpClientAsync(stop.Token);
                var stream = client.GetStream();
                // The request is read but not looked at; whatever was asked, the same head goes
                // out.
                _ = await stream.ReadAsync(new byte[4096], stop.Token);
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                // When the body function returns, the client is disposed and the connection
                // closes, which also ends an answer that states no length.
                await body(stream, stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException)
            {
                // The client gave up and closed the connection, or the test ended.
            }
            finally
            {
                listener.Stop();
            }
        });
        return ($"http://127.0.0.1:{port}/answer.bytes", stop);
    }

    /// <summary>
    /// With a stated length the client knows how much is missing; without one the end of the
    /// connection is the sole sign that the body is complete. The transfer has to be given up in
    /// both cases.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_server_that_trickles_a_byte_now_and_then_cannot_hold_a_transfer_forever(bool statesLength)
    {
        // Never silent for the stall limit, but far too slow ever to finish: 25 bytes a second of a 4000-byte body.
        var (url, stop) = ServeRaw(
            statesLength ? "HTTP/1.1 200 OK\r\nContent-Length: 4000\r\n\r\n" : "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n",
            async (stream, cancel) =>
            {
                // At 40 ms a byte the whole body would take 160 s.
                for (var i = 0; i < 4000 && !cancel.IsCancellationRequested; i++)
                {
                    await stream.WriteAsync(new[] { (byte)'x' }, cancel);
                    await Task.Delay(40, cancel);
                }
            });
        // The gap of 40 ms stays well below this limit, so silence cannot end the transfer and the
        // low rate has to.
        HttpTransport.StallTimeout = TimeSpan.FromMilliseconds(300);
        try
        {
            using var request = WebRequest.Get(url);
            StepUntilDone(request);

            Assert.NotNull(request.Error);
            Assert.Contains("The server sent only", request.Error, StringComparison.Ordinal);
            Assert.Contains("the transfer was given up", request.Error, StringComparison.Ordinal);
            // The bytes that did trickle in are not handed out as a result.
            Assert.Empty(request.Bytes);
        }
        finally
        {
            HttpTransport.StallTimeout = TimeSpan.FromSeconds(30);
            // Stops the loop on the server side, which would otherwise go on writing.
            stop.Cancel();
        }
    }

    /// <summary>
    /// An announced length can be refused from the header, while an unannounced one is noticed as
    /// the body grows, hence the two texts. The limit is inclusive: 10,000,000 bytes pass a limit
    /// of 10,000,000.
    /// </summary>
    [Theory]
    [InlineData(true, 4096, "is larger than the 4096 bytes this request takes (10000000 announced)")]
    [InlineData(false, 4096, "grew past the 4096 bytes this request takes")]
    [InlineData(true, 10_000_000, null)]
    [InlineData(false, 10_000_000, null)]
    public void A_small_answer_that_turns_out_huge_fails_without_being_kept_and_one_at_the_limit_arrives(bool statesLength, long limit, string? expected)
    {
        var content = Pattern(10_000_000);
        var (url, stop) = ServeRaw(
            statesLength ? "HTTP/1.1 200 OK\r\nContent-Length: 10000000\r\n\r\n" : "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n",
            async (stream, cancel) =>
            {
                await stream.WriteAsync(content, cancel);
                // Closing the sending side marks the end of the body, which the client needs when
                // no length was stated.
                stream.Socket.Shutdown(SocketShutdown.Send);
            });
        try
        {
            using var request = WebRequest.GetAtMost(url, limit);
            StepUntilDone(request);

            // The flag tells a body over the limit apart from other failures without reading the
            // error text.
            Assert.Equal(expected is not null, request.BodyOverLimit);
            if (expected is null)
            {
                Assert.Null(request.Error);
                Assert.Equal(content, request.Bytes);
                return;
            }
            Assert.NotNull(request.Error);
            Assert.Contains(expected, request.Error, StringComparison.Ordinal);
            Assert.Contains(url, request.Error, StringComparison.Ordinal);
            Assert.Empty(request.Bytes);
        }
        finally
        {
            stop.Cancel();
        }
    }

    [Fact]
    public void A_slow_transfer_that_keeps_sending_outlasts_the_silence_limit()
    {
        var content = Pattern(6 * 64 * 1024);
        Write("slow.bin", content);
        Server.Faults.ChunkDelay = TimeSpan.FromMilliseconds(100); // about 600 ms in all, never 300 ms silent
        // Three times the gap between chunks but half the whole transfer time: a limit counted
        // from the start would end this transfer, one counted from the last bytes received does
        // not.
        HttpTransport.StallTimeout = TimeSpan.FromMilliseconds(300);
        try
        {
            using var request = WebRequest.Get(UrlOf("slow.bin"));
            StepUntilDone(request);
            Assert.Null(request.Error);
            Assert.Equal(content, request.Bytes);
        }
        finally
        {
            HttpTransport.StallTimeout = TimeSpan.FromSeconds(30);
            Server.Faults.Clear();
        }
    }

    [Fact]
    public void Progress_rises_monotonically_from_0_to_1_while_the_body_arrives()
    {
        var content = Pattern(2 * 1024 * 1024);
        Write("big.bin", content);
        // Spreads the body over many frames, so that progress can be seen between 0 and 1.
        Server.Faults.ChunkDelay = TimeSpan.FromMilliseconds(5);

        using var request = WebRequest.Get(UrlOf("big.bin"));
        // The first sample is taken before a frame has run and has to be 0.
        var samples = new List<float> { request.Progress };
        // The condition is evaluated as the frames go by, so it doubles as the place where samples
        // are taken.
        Assert.True(StepUntil(() =>
        {
            samples.Add(request.Progress);
            return request.IsDone;
        }), "The slowed download did not finish.");

        Assert.Null(request.Error);
        Assert.Equal(content, request.Bytes);
        Assert.Equal(0f, samples[0]);
        Assert.Equal(1f, samples[^1]);
        // Pairs each sample with the one after it; equal neighbours are fine, a fall is not.
        Assert.All(samples.Zip(samples.Skip(1)), pair => Assert.True(pair.Second >= pair.First, $"Progress fell from {pair.First} to {pair.Second}."));
        // Without this, a jump straight from 0 to 1 would pass the checks above.
        Assert.True(samples.Where(p => p is > 0f and < 1f).Distinct().Count() >= 3, $"Expected progress between 0 and 1 along the way, saw: {string.Join(", ", samples.Distinct())}");
    }

    [Fact]
    public async Task Disposing_during_the_transfer_stops_it_without_a_callback_or_an_error()
    {
        const int length = 4 * 1024 * 1024;
        Write("slow.bin", Pattern(length));
        Server.Faults.ChunkDelay = TimeSpan.FromMilliseconds(20);
        var unobserved = new List<Exception>();
        // The runtime raises this event when a faulted task is finalised and nobody has looked at
        // its exception, so it reveals a background read that failed after disposal.
        void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e) => unobserved.Add(e.Exception);
        TaskScheduler.UnobservedTaskException += OnUnobserved;
        try
        {
            var request = WebRequest.Get(UrlOf("slow.bin"));
            var callbacks = 0;
            request.Completed += _ => callbacks++;
            // Waits until part of the body is in, so that disposal hits a running transfer and not
            // one about to start.
            Assert.True(StepUntil(() => request.Progress > 0f), "No part of the body arrived.");

            request.Dispose();
            // Returns once the server has finished with the request, so Aborted and Bytes can be
            // relied on below.
            var entry = LoggedRequest("/slow.bin");
            // A completion posted before disposal would be delivered in these frames and raise the
            // callback.
            Host.Step(30);

            Assert.True(entry.Aborted, $"The server did not see the client go: {entry}");
            Assert.True(entry.Bytes < length, $"The server sent the whole body: {entry}");
            Assert.Equal(0, callbacks);
            Assert.False(request.IsDone);
            Assert.Null(request.Error);
            // After disposal the state can still be read, but the body cannot.
            Assert.Throws<ObjectDisposedException>(() => request.Bytes.Length);
            Assert.DoesNotContain(Host.Log.Entries, e => e.Level == LogLevel.Error);

            // A later request on the same shared client still works.
            Server.Faults.Clear();
            Write("after.txt", "ok"u8.ToArray());
            using var after = WebRequest.Get(UrlOf("after.txt"));
            StepUntilDone(after);
            Assert.Equal("ok", after.Text);

            // The event is raised from finalisers, so they have to run before the list is checked.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            await Task.Yield();
            Assert.Empty(unobserved);
        }
        finally
        {
            // The event is static and would keep this handler, and its list, alive beyond the
            // test.
            TaskScheduler.UnobservedTaskException -= OnUnobserved;
        }
    }

    [Fact]
    public void Polling_an_ended_transfer_delivers_it_at_once_and_the_posted_delivery_adds_nothing()
    {
        var content = Pattern(16 * 1024);
        var request = WebRequest.Get(Write("AssetBundles/poll.bytes", content));
        var completions = 0;
        request.Completed += _ => completions++;
        // Waits without stepping a frame, so the read has ended while its delivery is still
        // outstanding.
        Assert.True(SpinWait.SpinUntil(() => request.IsTransferFinished, TimeSpan.FromSeconds(30)), "the read did not end");
        Assert.False(request.IsDone); // no frame has run and nobody has asked

        // Poll takes over the finished transfer inside the call and raises Completed before it
        // returns.
        Assert.True(request.Poll());
        Assert.Equal(1, completions);
        Assert.Equal(content, request.Bytes);
        // The delivery posted for a frame now finds the request already done and must not raise
        // Completed a second time.
        Host.Step(2);
        Assert.Equal(1, completions);
        request.Dispose();
    }

    [Fact]
    public void A_request_finishes_only_in_a_frame_and_a_waiting_frame_task_resumes_then()
    {
        var content = Pattern(64 * 1024);
        var path = Write("AssetBundles/ui/panel.assetbundle", content);
        // Kept to show that Completed is raised on the thread that steps the frames, not on the
        // one that read the file.
        var mainThread = Environment.CurrentManagedThreadId;
        var request = WebRequest.Get(path);
        var completions = new List<int>();
        request.Completed += _ => completions.Add(Environment.CurrentManagedThreadId);
        var resumedInFrame = -1;
        IEnumerator Waiter()
        {
            // Yielding the request suspends the task until the request is done; the next line then
            // notes the frame.
            yield return request;
            resumedInFrame = Time.FrameCount;
        }
        Host.World.StartFrameTask(Waiter());

        // The file is read in the background, but without a frame nothing about the request changes.
        Assert.True(SpinWait.SpinUntil(() => request.IsTransferFinished, TimeSpan.FromSeconds(30)), "the read did not end");
        // The count of received bytes moves on in the background, whereas IsDone, Progress and the
        // callback wait for a frame.
        Assert.Equal(content.Length, request.ReceivedBytes);
        Assert.False(request.IsDone);
        Assert.Equal(0f, request.Progress);
        Assert.Empty(completions);

        StepUntilDone(request);
        var doneInFrame = Time.FrameCount;
        // One more frame lets a second callback or a late resume show up. The task has to have
        // resumed in the very frame in which the request was done.
        Host.Step();

        Assert.Equal([mainThread], completions);
        Assert.Equal(doneInFrame, resumedInFrame);
        Assert.Equal(content, request.Bytes);
        request.Dispose();
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("relative/path.assetbundle")]
    [InlineData("ftp://127.0.0.1/file.bin")]
    [InlineData("file://relative/file.bin")]
    [InlineData("http://")]
    public void A_location_no_request_can_read_is_refused_at_once(string url)
    {
        Assert.Throws<ArgumentException>(() => WebRequest.Get(url));
    }
}
