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

    /// <summary>Fetches a text; a link relative to <paramref name="baseUrl"/> resolves against it.</summary>
    public WebRequest GetText(string url, string? baseUrl = null) => WebRequest.Start(url, baseUrl, wantsPicture: false, Timeout, Source, UserAgent);

    /// <summary>Fetches and decodes a picture; a link relative to <paramref name="baseUrl"/> resolves against it.</summary>
    public WebRequest GetPicture(string url, string? baseUrl = null) => WebRequest.Start(url, baseUrl, wantsPicture: true, Timeout, Source, UserAgent);
}

/// <summary>What an in-memory source answers for one link: the body, or the error text of a failed request.</summary>
public readonly record struct WebAnswer(byte[]? Body, string? Error)
{
    public static WebAnswer Ok(byte[] body) => new(body, null);

    public static WebAnswer Fail(string error) => new(null, error);
}
