namespace Salvo.Engine;

/// <summary>Starts the web requests of one engine, each with this engine's timeout.</summary>
public sealed class WebRequests
{
    private long timeoutTicks = TimeSpan.FromSeconds(15).Ticks;

    /// <summary>How long one request may take, from sending to the last byte. Read when a request starts.</summary>
    public TimeSpan Timeout
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref timeoutTicks));
        set
        {
            if (value <= TimeSpan.Zero || value.TotalMilliseconds > int.MaxValue)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A request timeout must be positive.");
            }
            Interlocked.Exchange(ref timeoutTicks, value.Ticks);
        }
    }

    /// <summary>
    /// Answers every request from memory instead of the network, at once, through the same caps and
    /// decoders (tests and fuzzing); null uses the network. Set it before the requests start.
    /// </summary>
    public Func<Uri, WebAnswer>? Source { get; set; }

    /// <summary>Sent as the User-Agent of each request that starts from now on; null sends none.</summary>
    public string? UserAgent { get; set; }

    /// <summary>
    /// Fetches a text; a link relative to <paramref name="baseUrl"/> resolves against it, and with a
    /// <paramref name="scope"/> a link it does not allow fails at once.
    /// </summary>
    public WebRequest GetText(string url, string? baseUrl = null, LinkScope? scope = null) =>
        Track(WebRequest.Start(url, baseUrl, wantsPicture: false, Timeout, Source, scope, userAgent: UserAgent));

    /// <summary>Fetches and decodes a picture, scaled down to <paramref name="fit"/> inside when it is larger; links as for <see cref="GetText"/>.</summary>
    public WebRequest GetPicture(string url, string? baseUrl = null, LinkScope? scope = null, PictureFit? fit = null) =>
        Track(WebRequest.Start(url, baseUrl, wantsPicture: true, Timeout, Source, scope, fit, UserAgent));

    /// <summary>
    /// Waits until every request started so far has finished, each at most until its own timeout
    /// (then it has failed). A host with a clock of its own calls it before each frame, so every
    /// answer arrives in the frame after it was asked for, however fast the machine or the server.
    /// </summary>
    public void AwaitAll()
    {
        foreach (var request in inFlight)
        {
            request.WaitUntilDone();
        }
        inFlight.Clear();
    }

    // Requests are started and awaited on the engine's main thread only.
    private readonly List<WebRequest> inFlight = [];

    private WebRequest Track(WebRequest request)
    {
        if (!request.IsDone)
        {
            inFlight.RemoveAll(r => r.IsDone);
            inFlight.Add(request);
        }
        return request;
    }
}

/// <summary>What an in-memory source answers for one link: the body, or the error text of a failed request.</summary>
public readonly record struct WebAnswer(byte[]? Body, string? Error)
{
    public static WebAnswer Ok(byte[] body) => new(body, null);

    public static WebAnswer Fail(string error) => new(null, error);
}
