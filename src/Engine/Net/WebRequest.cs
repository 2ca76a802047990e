using System.Globalization;
using System.Net;
using StbImageSharp;

namespace Salvo.Engine;

/// <summary>
/// Fetches a text or a picture from an http, https or file link in the background. A routine
/// yields on it; when <see cref="IsDone"/> turns true either <see cref="Error"/> says what went
/// wrong or the result is there. Nothing it does ever throws at the caller.
/// </summary>
public sealed partial class WebRequest : WaitInstruction
{
    public const int MaxTextBytes = 1 << 20;
    public const int MaxPictureBytes = 8 << 20;

    // A few megabytes of PNG can still unpack into gigabytes of pixels; 8192 x 8192 is plenty.
    private const long MaxPicturePixels = 8192L * 8192L;

    // Pictures this large are decoded one at a time in the whole process: each needs hundreds of
    // megabytes for a moment, and several at once would add up.
    private const long LargePicturePixels = 2048L * 2048L;
    private const long GarbageWorthCollecting = 256L << 20;

    // One client for every engine of the process: it holds a connection pool and no game state.
    private static readonly HttpClient Client = CreateClient();
    private static readonly SemaphoreSlim LargeDecodes = new(1, 1);

    private readonly bool wantsPicture;
    private readonly LinkScope? scope;
    private readonly PictureFit? fit;
    private readonly string? userAgent;
    private int finished;
    private volatile bool done;
    private Task? work;
    private long startedTicks;
    private TimeSpan timeout;

    private WebRequest(string url, bool wantsPicture, LinkScope? scope = null, PictureFit? fit = null, string? userAgent = null)
    {
        Url = url;
        FinalUrl = url;
        this.wantsPicture = wantsPicture;
        this.scope = scope;
        this.fit = fit;
        this.userAgent = userAgent;
    }

    /// <summary>The resolved absolute link (the link as given when it could not be resolved).</summary>
    public string Url { get; }

    /// <summary>Where the answer came from: <see cref="Url"/>, or the last address a redirect led to. Links inside it are relative to this one.</summary>
    public string FinalUrl { get; private set; }

    public override bool IsDone => done;

    public string? Error { get; private set; }

    public int StatusCode { get; private set; }

    public string Text { get; private set; } = "";

    public Picture? Picture { get; private set; }

    internal static WebRequest Start(string? url, string? baseUrl, bool wantsPicture, TimeSpan timeout, Func<Uri, WebAnswer>? source = null,
        LinkScope? scope = null, PictureFit? fit = null, string? userAgent = null)
    {
        var error = Resolve(url, baseUrl, out var uri) ?? (scope is not null && uri is not null ? scope.Refuses(uri) : null);
        if (error is not null)
        {
            var failed = new WebRequest(Log.Outside(url), wantsPicture);
            failed.Finish(error, "", null);
            return failed;
        }

        var request = new WebRequest(uri!.AbsoluteUri, wantsPicture, scope, fit, userAgent);
        if (source is not null)
        {
            request.Answer(source, uri);
            return request;
        }
        request.timeout = timeout;
        request.startedTicks = Environment.TickCount64;
        // RunAsync catches everything itself, so the task never ends faulted.
        request.work = Task.Run(() => request.RunAsync(uri, timeout));
        return request;
    }

    /// <summary>
    /// Blocks until the request has finished, at most until its own timeout has run out (counted
    /// from its start); then it has failed as timed out, whatever its download does afterwards.
    /// </summary>
    public void WaitUntilDone()
    {
        if (done || work is null)
        {
            return;
        }
        var left = startedTicks + (long)timeout.TotalMilliseconds - Environment.TickCount64;
        if (left > 0 && work.Wait(TimeSpan.FromMilliseconds(left)))
        {
            return;
        }
        Finish(TimedOut(timeout), "", null);
        // The download may have been finishing at that very moment: either way it is done now.
        SpinWait.SpinUntil(() => done);
    }

    private async Task RunAsync(Uri uri, TimeSpan timeout)
    {
        string? error = null;
        var text = "";
        Picture? picture = null;
        var cap = wantsPicture ? MaxPictureBytes : MaxTextBytes;
        try
        {
            using var deadline = new CancellationTokenSource(timeout);
            try
            {
                var body = uri.IsFile
                    ? await ReadFileAsync(uri.LocalPath, cap, scope, deadline.Token).ConfigureAwait(false)
                    : await ReadHttpAsync(uri, cap, deadline.Token).ConfigureAwait(false);
                if (wantsPicture)
                {
                    picture = await DecodeLargeOneAtATimeAsync(body, fit, deadline.Token).ConfigureAwait(false);
                }
                else
                {
                    text = DecodeText(body);
                }
                // Decoding a picture is not cut short, but one that took too long has failed all the same.
                deadline.Token.ThrowIfCancellationRequested();
            }
            catch (OperationCanceledException) when (deadline.IsCancellationRequested)
            {
                error = TimedOut(timeout);
                picture = null;
            }
        }
        catch (RequestFailedException ex)
        {
            error = ex.Message;
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            error = "The file does not exist.";
        }
        catch (Exception ex)
        {
            error = $"The request failed: {Log.Outside(ex.Message)}";
        }
        Finish(error, text, picture);
    }

    private static string TimedOut(TimeSpan timeout) =>
        $"The request timed out after {timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s.";

    private static async Task<Picture> DecodeLargeOneAtATimeAsync(byte[] body, PictureFit? fit, CancellationToken token)
    {
        if (PixelsOf(body) < LargePicturePixels)
        {
            return DecodePicture(body, fit);
        }
        await LargeDecodes.WaitAsync(token).ConfigureAwait(false);
        try
        {
            return DecodePicture(body, fit);
        }
        finally
        {
            // Full-size pixels left as garbage are given back at once, so they never pile up behind the next picture.
            if (GC.GetTotalMemory(forceFullCollection: false) > GarbageWorthCollecting)
            {
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            }
            LargeDecodes.Release();
        }
    }

    private static long PixelsOf(byte[] body)
    {
        try
        {
            using var probe = new MemoryStream(body, writable: false);
            return ImageInfo.FromStream(probe) is { } info ? (long)info.Width * info.Height : 0;
        }
        catch (Exception)
        {
            return 0;
        }
    }

    /// <summary>Takes the answer of an in-memory source at once, through the same caps and decoders as a download.</summary>
    private void Answer(Func<Uri, WebAnswer> source, Uri uri)
    {
        string? error;
        var text = "";
        Picture? picture = null;
        try
        {
            var answer = source(uri);
            error = answer.Error;
            if (error is null)
            {
                var body = answer.Body ?? [];
                if (body.Length > (wantsPicture ? MaxPictureBytes : MaxTextBytes))
                {
                    throw TooLarge(wantsPicture ? MaxPictureBytes : MaxTextBytes);
                }
                if (wantsPicture)
                {
                    picture = DecodePicture(body, fit);
                }
                else
                {
                    text = DecodeText(body);
                }
            }
        }
        catch (RequestFailedException ex)
        {
            error = ex.Message;
        }
        catch (Exception ex)
        {
            error = $"The request failed: {Log.Outside(ex.Message)}";
        }
        Finish(error, text, picture);
    }

    private void Finish(string? error, string text, Picture? picture)
    {
        // The first ending counts: a download that comes in after its timeout was declared is dropped.
        if (Interlocked.Exchange(ref finished, 1) != 0)
        {
            return;
        }
        Error = error;
        Text = error is null ? text : "";
        Picture = error is null ? picture : null;
        // Last, so whoever sees IsDone also sees the fields above.
        done = true;
    }

    private async Task<byte[]> ReadHttpAsync(Uri uri, int cap, CancellationToken token)
    {
        using var message = new HttpRequestMessage(HttpMethod.Get, uri);
        if (userAgent is not null)
        {
            message.Headers.UserAgent.ParseAdd(userAgent);
        }
        using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        StatusCode = (int)response.StatusCode;
        if (response.RequestMessage?.RequestUri is { } final)
        {
            FinalUrl = final.AbsoluteUri;
        }
        if (!response.IsSuccessStatusCode)
        {
            throw new RequestFailedException($"HTTP {StatusCode} {Log.Outside(response.ReasonPhrase, 80)}".TrimEnd());
        }
        var declared = response.Content.Headers.ContentLength;
        if (declared > cap)
        {
            throw TooLarge(cap);
        }
        var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            return await ReadCappedAsync(stream, cap, declared, token).ConfigureAwait(false);
        }
    }

    private static async Task<byte[]> ReadFileAsync(string path, int cap, LinkScope? scope, CancellationToken token)
    {
        if (Directory.Exists(path))
        {
            throw new RequestFailedException("The link points to a folder, not a file.");
        }
        if (scope?.RefusesLinkedFile(path) is { } refused)
        {
            throw new RequestFailedException(refused);
        }
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 4096, useAsync: true);
        await using (stream.ConfigureAwait(false))
        {
            var length = stream.Length;
            if (length > cap)
            {
                throw TooLarge(cap);
            }
            // The length is only a hint: the file may grow while it is read.
            return await ReadCappedAsync(stream, cap, length, token).ConfigureAwait(false);
        }
    }

    /// <summary>Reads to the end, but never holds more than one byte past the cap.</summary>
    internal static async Task<byte[]> ReadCappedAsync(Stream stream, int cap, long? sizeHint, CancellationToken token)
    {
        // Room for one byte past the cap, so a body of exactly the cap passes and one more fails.
        var first = sizeHint is long hint and >= 0 ? hint + 1 : 64 * 1024;
        var buffer = new byte[(int)Math.Min(first, cap + 1L)];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > cap)
                {
                    throw TooLarge(cap);
                }
                Array.Resize(ref buffer, (int)Math.Min(buffer.Length * 2L, cap + 1L));
            }
            var read = await stream.ReadAsync(buffer.AsMemory(total), token).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }
            total += read;
        }
        if (total != buffer.Length)
        {
            Array.Resize(ref buffer, total);
        }
        return buffer;
    }

    private static string DecodeText(byte[] body)
    {
        // UTF-8 unless a byte order mark says otherwise; the mark itself is not part of the text.
        using var reader = new StreamReader(new MemoryStream(body, writable: false), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static Picture DecodePicture(byte[] body, PictureFit? fit)
    {
        try
        {
            using (var probe = new MemoryStream(body, writable: false))
            {
                var info = ImageInfo.FromStream(probe)
                    ?? throw new RequestFailedException("The picture could not be decoded: the format is not recognised.");
                if ((long)info.Width * info.Height > MaxPicturePixels)
                {
                    throw new RequestFailedException($"The picture is too large to decode: {info.Width} x {info.Height} pixels.");
                }
            }
            // A plain PNG larger than its box is read row by row, never whole.
            if (fit is { } small && PngRows.Shrink(body, small) is { } shrunk)
            {
                return shrunk;
            }
            var image = ImageResult.FromMemory(body, ColorComponents.RedGreenBlueAlpha);
            var picture = new Picture(image.Width, image.Height, image.Data);
            return fit is { } box ? picture.ScaledToFit(box.Width, box.Height) : picture;
        }
        catch (RequestFailedException)
        {
            throw;
        }
        catch (Exception ex)
        {
            throw new RequestFailedException($"The picture could not be decoded: {ex.Message}");
        }
    }

    private static RequestFailedException TooLarge(int cap) =>
        new($"The response is too large: more than {cap >> 20} MiB.");

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            // Picks up DNS changes in a long session.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            MaxAutomaticRedirections = 10,
        };
        // Each request keeps its own deadline; the client's would not cover reading the body.
        var client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        return client;
    }

    private sealed class RequestFailedException(string message) : Exception(message);
}
