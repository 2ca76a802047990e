/*
 * Checks downloads of text and pictures from the request to the finished result, against a
 * loopback server or files in a temporary folder. A test starts a request through WebRequests,
 * waits for it with Finished, then reads its error, status code, text or picture; failures are
 * reported in those properties, not thrown. Links are tested for how they resolve against a base
 * and for what a feed's scope lets them reach. The last test goes through a headless host instead,
 * where a routine waits for the request and the frame numbers are compared. Asker's callback is
 * static, so it is shared between runs.
 */
using System.Diagnostics;
using System.Text;

namespace Salvo.Engine.Tests;

/// <summary>Web tests change the static request timeout, so they never run side by side.</summary>
[CollectionDefinition(Name)]
public sealed class WebRequestCollection
{
    /// <summary>
    /// The definition and the test class both use this constant. If the two names differed, the
    /// tests would no longer belong to the defined collection.
    /// </summary>
    public const string Name = "Web requests";
}

[Collection(WebRequestCollection.Name)]
public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test case, so a user agent set here, like
    /// the temporary folder below, does not carry over to the next case.
    /// </summary>
    private readonly WebRequests web = new();
    /// <summary>
    /// The dash and the é take several bytes in UTF-8, so decoding with the wrong encoding changes
    /// the text and the comparison fails.
    /// </summary>
    private const string Sample = "Salvo — héllo";

    // A 2 x 2 RGBA PNG: red, green / blue, white at half alpha.
    private static readonly byte[] TinyPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAAE0lEQVR42mP4z8DwHwyBNAg0AABJSQl4nFEXkgAAAABJRU5ErkJggg==");

    private static readonly byte[] TinyPngPixels =
    [
        255, 0, 0, 255, 0, 255, 0, 255,
        0, 0, 255, 255, 255, 255, 255, 128,
    ];

    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Gives the same answer whatever path is asked for. With sendLength false the client learns
    /// the end of the body from the closed connection alone.
    /// </summary>
    private static LoopbackHttpServer Serve(byte[] body, int status = 200, string reason = "OK", bool sendLength = true) =>
        new((_, stream, token) => LoopbackHttpServer.RespondAsync(stream, status, reason, body, token, sendLength));

    /// <summary>
    /// Polls every 10 ms for up to 10 seconds and fails the test if the request is still running.
    /// It does not look at the outcome, so a request that ended in an error is returned as well.
    /// </summary>
    private static async Task<WebRequest> Finished(WebRequest request)
    {
        var clock = Stopwatch.StartNew();
        while (!request.IsDone && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            await Task.Delay(10);
        }
        Assert.True(request.IsDone, $"the request for {request.Url} did not finish");
        return request;
    }

    [Theory]
    [InlineData("utf-8")]
    [InlineData("utf-8 with mark")]
    [InlineData("utf-16 with mark")]
    public async Task Text_arrives_decoded_over_http(string encoding)
    {
        // GetBytes writes no byte order mark, so the preamble is put in front by hand. The decoder
        // must use the mark to choose the encoding and also drop it, or the text would differ from
        // the sample by one leading character.
        byte[] body = encoding switch
        {
            "utf-8" => Encoding.UTF8.GetBytes(Sample),
            "utf-8 with mark" => [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(Sample)],
            "utf-16 with mark" => [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(Sample)],
            _ => throw new ArgumentOutOfRangeException(nameof(encoding)),
        };
        await using var server = Serve(body);

        var request = await Finished(web.GetText(server.Url("/news.txt")));

        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(Sample, request.Text);
        Assert.Equal(server.Url("/news.txt"), request.Url);
        Assert.Null(request.Picture);
    }

    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(500, "Internal Server Error")]
    public async Task An_error_status_fails_with_the_code_and_no_text(int status, string reason)
    {
        await using var server = Serve(Encoding.UTF8.GetBytes("<html>oops</html>"), status, reason);

        var request = await Finished(web.GetText(server.Url("/missing.txt")));

        Assert.Equal($"HTTP {status} {reason}", request.Error);
        Assert.Equal(status, request.StatusCode);
        // The server did send a body, but the text of an error page must not pass for the content
        // asked for.
        Assert.Equal("", request.Text);
    }

    [Theory]
    [InlineData("before the status line", 0)]
    [InlineData("in the middle of the body", 200)]
    public async Task A_stalled_server_times_out(string stallPoint, int expectedStatus)
    {
        await using var server = new LoopbackHttpServer(async (_, stream, token) =>
        {
            if (stallPoint == "in the middle of the body")
            {
                // Promises 100 bytes and sends 11. The client has the status by then, hence the
                // expected 200, but the part of the body that came must not show up as text.
                await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\nfirst bytes"u8.ToArray(), token);
                await stream.FlushAsync(token);
            }
            // Holds the connection open until the server is disposed, which cancels the token.
            // Without the token, disposal would wait in vain for this handler.
            await Task.Delay(Timeout.Infinite, token);
        });

        // Half a second is far below the 10 seconds Finished allows, so it is the request that
        // gives up and not the test.
        var impatient = new WebRequests { Timeout = TimeSpan.FromMilliseconds(500) };
        var request = await Finished(impatient.GetText(server.Url("/slow")));

        Assert.Contains("timed out", request.Error, StringComparison.Ordinal);
        Assert.Equal(expectedStatus, request.StatusCode);
        Assert.Equal("", request.Text);
    }

    /// <summary>
    /// A body of exactly the cap passes and one byte more fails. Without a length header the excess
    /// can be found only by counting what arrives. The picture of twice the text cap gets as far as
    /// the decoder, which shows that pictures have a larger cap of their own.
    /// </summary>
    [Theory]
    [InlineData(false, WebRequest.MaxTextBytes, true, null)]
    [InlineData(false, WebRequest.MaxTextBytes + 1, true, "too large")]
    [InlineData(false, WebRequest.MaxTextBytes + 1, false, "too large")]
    [InlineData(true, WebRequest.MaxTextBytes * 2, true, "could not be decoded")]
    [InlineData(true, WebRequest.MaxPictureBytes + 1, false, "too large")]
    public async Task Bodies_over_the_cap_fail_as_too_large(bool picture, int size, bool sendLength, string? expectedError)
    {
        var body = new byte[size];
        Array.Fill(body, (byte)'a');
        await using var server = Serve(body, sendLength: sendLength);

        var url = server.Url("/big");
        var request = await Finished(picture ? web.GetPicture(url) : web.GetText(url));

        if (expectedError is null)
        {
            Assert.Null(request.Error);
            // The body is ASCII, one byte for each character, so the text is as long as the body.
            Assert.Equal(size, request.Text.Length);
        }
        else
        {
            Assert.Contains(expectedError, request.Error, StringComparison.Ordinal);
            Assert.Equal("", request.Text);
        }
    }

    [Theory]
    [InlineData("Pinball/3.2")]
    [InlineData(null)]
    public async Task Requests_name_the_user_agent_the_host_gave_and_none_without_one(string? userAgent)
    {
        await using var server = Serve(Encoding.UTF8.GetBytes(Sample));
        web.UserAgent = userAgent;

        var request = await Finished(web.GetText(server.Url("/news.txt")));

        Assert.Null(request.Error);
        // The first line of the head is the request line, not a header. Single also checks that
        // the server was asked just once.
        var headers = Assert.Single(server.Heads).Split("\r\n").Skip(1).ToArray();
        var agents = headers.Where(h => h.StartsWith("User-Agent:", StringComparison.OrdinalIgnoreCase)).ToArray();
        if (userAgent is null)
        {
            Assert.Empty(agents);
        }
        else
        {
            Assert.Equal($"User-Agent: {userAgent}", Assert.Single(agents));
        }
    }

    [Fact]
    public async Task An_endless_body_is_read_no_further_than_one_byte_past_the_cap()
    {
        var endless = new EndlessStream();

        var failure = await Assert.ThrowsAnyAsync<Exception>(
            () => WebRequest.ReadCappedAsync(endless, WebRequest.MaxTextBytes, null, CancellationToken.None));

        Assert.Contains("too large", failure.Message, StringComparison.Ordinal);
        // Reading in chunks may overshoot a little, but never keep going.
        Assert.InRange(endless.BytesRead, WebRequest.MaxTextBytes + 1, WebRequest.MaxTextBytes + (128 << 10));
    }

    [Fact]
    public async Task File_links_read_the_file_and_report_a_missing_one()
    {
        var path = temp.File("notes.txt");
        File.WriteAllBytes(path, [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(Sample)]);
        // Turns the path into an absolute file link, with characters such as spaces escaped.
        var link = new Uri(path).AbsoluteUri;

        var found = await Finished(web.GetText(link));
        var missing = await Finished(web.GetText(new Uri(temp.File("absent.txt")).AbsoluteUri));

        Assert.Null(found.Error);
        Assert.Equal(Sample, found.Text);
        // No HTTP exchange took place, so the status stays 0 even on success; callers have to go
        // by Error.
        Assert.Equal(0, found.StatusCode);
        Assert.Equal(link, found.Url);

        Assert.Contains("does not exist", missing.Error, StringComparison.Ordinal);
        Assert.Equal(0, missing.StatusCode);
        Assert.Equal("", missing.Text);
    }

    [Theory]
    [InlineData("file", "feed/a.xml", "/dir/feed/a.xml", "A")]
    [InlineData("file", "../top.txt", "/top.txt", "T")]
    [InlineData("http", "feed/a.xml", "/dir/feed/a.xml", "A")]
    [InlineData("http", "/top.txt", "/top.txt", "T")]
    [InlineData("http", "../top.txt", "/top.txt", "T")]
    public async Task Relative_links_resolve_against_the_base(string baseKind, string link, string expectedPath, string expectedText)
    {
        Directory.CreateDirectory(temp.File("dir/feed"));
        File.WriteAllText(temp.File("dir/feed/a.xml"), "A");
        File.WriteAllText(temp.File("top.txt"), "T");
        await using var server = new LoopbackHttpServer((path, stream, token) => path switch
        {
            "/dir/feed/a.xml" => LoopbackHttpServer.RespondAsync(stream, 200, "OK", "A"u8.ToArray(), token),
            "/top.txt" => LoopbackHttpServer.RespondAsync(stream, 200, "OK", "T"u8.ToArray(), token),
            _ => LoopbackHttpServer.RespondAsync(stream, 404, "Not Found", [], token),
        });
        // The slash is trimmed because the expected paths begin with one. The base document is not
        // created: a base serves to resolve links and need not exist.
        var fileRoot = new Uri(temp.Path + "/").AbsoluteUri.TrimEnd('/');
        var baseUrl = baseKind == "file" ? fileRoot + "/dir/index.xml" : server.Url("/dir/doc.xml");
        var expectedUrl = (baseKind == "file" ? fileRoot : server.Url("")) + expectedPath;

        var request = await Finished(web.GetText(link, baseUrl));

        Assert.Null(request.Error);
        Assert.Equal(expectedUrl, request.Url);
        Assert.Equal(expectedText, request.Text);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/a.txt", null, "ftp")]
    [InlineData("data:text/plain,hi", null, "data")]
    [InlineData("feed/a.xml", null, "relative")]
    [InlineData("http://[::1", null, "could not be understood")]
    [InlineData("feed/a.xml", "ftp://127.0.0.1/dir/", "ftp")]
    [InlineData("feed/a.xml", "dir/index.xml", "base link")]
    [InlineData("", null, "No link")]
    public void Bad_links_fail_at_once(string link, string? baseUrl, string expectedError)
    {
        // Nothing is awaited here: a link that can't be used must come back as a request already
        // finished, with its error set. Text and picture requests have to refuse it alike.
        foreach (var request in new[] { web.GetText(link, baseUrl), web.GetPicture(link, baseUrl) })
        {
            Assert.True(request.IsDone);
            Assert.Contains(expectedError, request.Error, StringComparison.Ordinal);
            Assert.Equal(0, request.StatusCode);
            Assert.Equal("", request.Text);
            Assert.Null(request.Picture);
        }
    }

    [Fact]
    public async Task A_png_decodes_to_its_size_and_pixels()
    {
        await using var server = Serve(TinyPng);

        var request = await Finished(web.GetPicture(server.Url("/tiny.png")));

        Assert.Null(request.Error);
        var picture = Assert.IsType<Picture>(request.Picture);
        Assert.Equal(2, picture.Width);
        Assert.Equal(2, picture.Height);
        Assert.Equal(TinyPngPixels, picture.Rgba);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated png")]
    [InlineData("empty")]
    public async Task Broken_picture_bytes_fail_without_a_picture(string kind)
    {
        byte[] body = kind switch
        {
            "garbage" => Encoding.ASCII.GetBytes("this is not a picture at all"),
            "truncated png" => TinyPng[..40],
            "empty" => [],
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        await using var server = Serve(body);

        var request = await Finished(web.GetPicture(server.Url("/broken.png")));

        Assert.Contains("could not be decoded", request.Error, StringComparison.Ordinal);
        // The transfer itself worked, so the status is 200 although the request failed; the error
        // comes from the decoder.
        Assert.Equal(200, request.StatusCode);
        Assert.Null(request.Picture);
    }

    [Fact]
    public async Task After_a_redirect_the_answer_knows_the_address_it_finally_came_from()
    {
        await using var server = new LoopbackHttpServer(async (path, stream, token) =>
        {
            if (path == "/old/doc.xml")
            {
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 302 Found\r\nLocation: /new/doc.xml\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), token);
                return;
            }
            // Answers with the path it was asked for, so the text tells which address was fetched
            // last.
            await LoopbackHttpServer.RespondAsync(stream, 200, "OK", Encoding.UTF8.GetBytes(path), token);
        });

        var request = await Finished(web.GetText(server.Url("/old/doc.xml")));

        Assert.Equal("/new/doc.xml", request.Text);
        // Url keeps the address that was asked for, and FinalUrl holds the one that answered.
        Assert.Equal(server.Url("/old/doc.xml"), request.Url);
        Assert.Equal(server.Url("/new/doc.xml"), request.FinalUrl);
    }

    /// <summary>A feed from the network leads only to web pages; one from the disk also to files, inside its folder only.</summary>
    [Theory]
    [InlineData("network", "http://127.0.0.1:1/a.txt", null)]
    [InlineData("network", "FILE", "may not lead to a file")]
    [InlineData("network", "/etc/passwd", null)]
    [InlineData("disk", "a.txt", "")]
    [InlineData("disk", "sub/b.txt", "")]
    [InlineData("disk", "FILE", "")]
    [InlineData("disk", "../outside.txt", "out of the feed's folder")]
    // A folder beside the feed's whose name begins with the feed folder's.
    [InlineData("disk", "../feed-private/secret.txt", "out of the feed's folder")]
    [InlineData("disk", "FEED-SIBLING", "out of the feed's folder")]
    [InlineData("disk", "/etc/passwd", "out of the feed's folder")]
    [InlineData("disk", "file:///proc/self/environ", "out of the feed's folder")]
    [InlineData("disk", "link.txt", "links to a place out of the feed's folder")]
    [InlineData("disk", "ftp://127.0.0.1/a.txt", "ftp")]
    public async Task A_feeds_scope_keeps_its_links_to_the_web_and_its_own_folder(string feed, string link, string? expected)
    {
        Directory.CreateDirectory(temp.File("feed/sub"));
        File.WriteAllText(temp.File("feed/a.txt"), "A");
        File.WriteAllText(temp.File("feed/sub/b.txt"), "B");
        // Files outside the feed's folder all hold this word, so a link that got out would show in
        // the text as well as in a missing error.
        File.WriteAllText(temp.File("outside.txt"), "secret");
        Directory.CreateDirectory(temp.File("feed-private"));
        File.WriteAllText(temp.File("feed-private/secret.txt"), "secret");
        // The link's own path lies inside the feed's folder, so comparing paths is not enough to
        // refuse it: its target has to be looked at.
        File.CreateSymbolicLink(temp.File("feed/link.txt"), temp.File("outside.txt"));
        // The closing slash makes this a folder link, to which file names can be appended.
        var feedFolder = new Uri(temp.File("feed") + "/").AbsoluteUri;
        var documentUrl = feed == "disk" ? feedFolder + "main.plist" : "http://127.0.0.1:1/feed/main.plist";
        // Absolute file links depend on where the temporary folder is, so the cases carry a marker
        // that is replaced here.
        link = link switch
        {
            "FILE" => feedFolder + "a.txt",
            "FEED-SIBLING" => new Uri(temp.File("feed-private/secret.txt")).AbsoluteUri,
            _ => link,
        };

        // The scope comes from the feed document's own address. That is why /etc/passwd gets two
        // results: from the network it resolves to a page on the feed's server, from the disk to a
        // file out of the feed's folder.
        var request = web.GetText(link, documentUrl, LinkScope.Of(documentUrl));

        if (expected is null)
        {
            // Refused by nothing: it goes out to the network (and finds no server there).
            Assert.StartsWith("http://", request.Url, StringComparison.Ordinal);
            // Not waited for: the address it resolved to is all this case checks.
            return;
        }
        await Finished(request);
        if (expected.Length == 0)
        {
            Assert.Null(request.Error);
            Assert.NotEqual("secret", request.Text);
            Assert.NotEqual("", request.Text);
        }
        else
        {
            Assert.Contains(expected, request.Error, StringComparison.Ordinal);
            Assert.Equal("", request.Text);
        }
    }

    /// <summary>
    /// Worked example for one pixel: the alphas add up to 255 * 3 + 128 = 893. Red has weight 255
    /// from the red pixel and 128 from the white one, so 255 * 383 / 893 is about 109, and likewise
    /// for green and blue. Alpha is the plain mean, 893 / 4, about 223. A box of 1 x 2 still gives
    /// 1 x 1, since the shape is kept, and a box of 100 x 100 enlarges nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 1, new byte[] { 109, 109, 109, 223 })]
    [InlineData(1, 2, 1, 1, new byte[] { 109, 109, 109, 223 })]
    [InlineData(2, 1, 1, 1, new byte[] { 109, 109, 109, 223 })]
    [InlineData(2, 2, 2, 2, null)]
    [InlineData(100, 100, 2, 2, null)]
    public async Task A_picture_larger_than_where_it_shows_is_scaled_down_at_decode_with_its_shape_kept(int boxWidth, int boxHeight, int width, int height, byte[]? pixels)
    {
        await using var server = Serve(TinyPng);

        var request = await Finished(web.GetPicture(server.Url("/tiny.png"), fit: new PictureFit(boxWidth, boxHeight)));

        var picture = Assert.IsType<Picture>(request.Picture);
        Assert.Equal((width, height), (picture.Width, picture.Height));
        // Clear pixels lend no colour: the mean is weighted by alpha.
        Assert.Equal(pixels ?? TinyPngPixels, picture.Rgba);
    }

    /// <summary>A plain PNG read row by row for a box it fits gives the pixels of the general decoder, whatever its kind and row filters.</summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(2, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(6, false)]
    public async Task Every_plain_png_kind_reads_the_same_row_by_row(int colorType, bool transparency)
    {
        var png = TestPng.Make(colorType, transparency, width: 7, height: 10);
        await using var server = Serve(png);

        var whole = await Finished(web.GetPicture(server.Url("/a.png")));
        // The box is exactly the picture's size, so it is read with a fit but not scaled, and its
        // pixels can be compared one by one with those read without a fit.
        var rows = await Finished(web.GetPicture(server.Url("/a.png"), fit: new PictureFit(7, 10)));
        // The height sets the scale: 5 / 10 is less than 4 / 7. Half of 7 is 3.5, which comes out
        // as a width of 4.
        var half = await Finished(web.GetPicture(server.Url("/a.png"), fit: new PictureFit(4, 5)));

        var expected = whole.Picture!.Rgba;
        var actual = rows.Picture!.Rgba;
        for (var i = 0; i < expected.Length; i += 4)
        {
            // A clear pixel keeps no colour of its own.
            var clear = expected[i + 3] == 0;
            Assert.Equal(clear ? [0, 0, 0, 0] : expected[i..(i + 4)], actual[i..(i + 4)]);
        }
        // Scaled while read, it matches the whole picture scaled afterwards.
        Assert.Equal((4, 5), (half.Picture!.Width, half.Picture.Height));
        Assert.Equal(whole.Picture.ScaledToFit(4, 5).Rgba, half.Picture.Rgba);
    }

    /// <summary>A headless host starts no frame while a request is under way: the answer comes the frame after it was asked for.</summary>
    [Theory]
    [InlineData("a slow server", null)]
    [InlineData("a server that never answers", "timed out")]
    public async Task A_headless_frame_waits_for_the_requests_asked_for_before_it(string server, string? error)
    {
        await using var loopback = new LoopbackHttpServer(async (_, stream, token) =>
        {
            // 300 ms is within the timeout of one second set below; the endless wait runs into it.
            // Either way the routine must go on in the next frame, because a failed request is
            // finished too.
            await Task.Delay(server == "a slow server" ? 300 : Timeout.Infinite, token);
            await LoopbackHttpServer.RespondAsync(stream, 200, "OK", "late"u8.ToArray(), token);
        });
        // -1 means that it has not happened yet. An answer that never came would leave -1 and fail
        // the comparison with asked + 1.
        var asked = -1L;
        var answered = -1L;
        WebRequest? request = null;
        // The builder just stores this function; it runs when the routine takes its first step. It
        // sets the timeout before starting the request, and sets Answered before the routine can
        // get past its wait.
        using var host = TestHost.Boot(runtime => new GameObject(runtime, "Asker").AddComponent<Asker>().Ask = () =>
        {
            asked = runtime.Time.FrameCount;
            runtime.WebRequests.Timeout = TimeSpan.FromSeconds(1);
            request = runtime.WebRequests.GetText(loopback.Url("/late.txt"));
            Asker.Answered = () => answered = runtime.Time.FrameCount;
            return request;
        });
        host.StepFrames(3);

        Assert.Equal(asked + 1, answered);
        if (error is null)
        {
            Assert.Null(request!.Error);
            Assert.Equal("late", request.Text);
        }
        else
        {
            Assert.Contains(error, request!.Error, StringComparison.Ordinal);
        }
    }

    /// <summary>Asks for one download when it starts, and says in which frame the answer came.</summary>
    private sealed class Asker : Behaviour
    {
        /// <summary>
        /// Static, so it outlives the host that used it; each run of the test puts its own callback
        /// here.
        /// </summary>
        public static Action? Answered;

        public Func<WebRequest>? Ask { get; set; }

        protected override void Start() => StartRoutine(Wait());

        private System.Collections.IEnumerator Wait()
        {
            // Ask must be set before this first step. The routine yields the request itself and
            // resumes once it is finished.
            yield return Ask!();
            Answered?.Invoke();
        }
    }

    /// <summary>Hands out bytes for ever and counts how many were taken.</summary>
    private sealed class EndlessStream : Stream
    {
        public long BytesRead { get; private set; }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        /// <summary>
        /// Stream's asynchronous reads fall back on this method, so overriding it is enough to
        /// count them too. It fills the whole range asked for and so does not return the 0 that
        /// would mark the end; the reader has to stop by itself.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            Array.Fill(buffer, (byte)'a', offset, count);
            BytesRead += count;
            return count;
        }

        public override void Flush() { }
        /// <summary>
        /// Seeking, length and writing throw, so a reader that tried to learn the size in advance
        /// would fail instead of counting.
        /// </summary>
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
