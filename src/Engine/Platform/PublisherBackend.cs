using System.Globalization;
using System.Net;
using System.Text;

namespace RailStrike.Engine;

/// <summary>
/// Where the publisher's backend is and how the game talks to it. The token is a secret: it goes into the
/// request header and nowhere else (never into a log line, never into <see cref="ToString"/>).
/// </summary>
public sealed record PublisherBackendSettings
{
    public const string DefaultToken = "pemrokultuwenzq4872cnvtxelumropaw";
    /// <summary>A name that never resolves: a build with no backend configured fails its requests at once.</summary>
    public const string DefaultBaseAddress = "https://publisher-backend.invalid";
    public const string DefaultPackageId = "com.railstrike.game";

    /// <summary>The backend's origin; only https is accepted.</summary>
    public string BaseAddress { get; init; } = DefaultBaseAddress;
    /// <summary>Sent as the "token" header of the age requests.</summary>
    public string Token { get; init; } = DefaultToken;
    /// <summary>The application's package identifier.</summary>
    public string PackageId { get; init; } = DefaultPackageId;
    /// <summary>The publisher's application id; empty keeps the one the scene gives the wrapper.</summary>
    public string AppId { get; init; } = "";
    /// <summary>Seconds before a request is given up as a network failure.</summary>
    public double TimeoutSeconds { get; init; } = 10;
    /// <summary>When set, requests are answered in this process by a fake backend instead of the network.</summary>
    public FakePublisherBackend.Answers? Fake { get; init; }

    bool PrintMembers(StringBuilder b)
    {
        b.Append($"BaseAddress = {BaseAddress}, PackageId = {PackageId}, AppId = {AppId}, TimeoutSeconds = {TimeoutSeconds}, Fake = {Fake != null}");
        return true;
    }

    /// <summary>True when <see cref="BaseAddress"/> is an absolute https origin.</summary>
    public bool TryGetBase(out Uri origin)
    {
        origin = null!;
        if (!Uri.TryCreate(BaseAddress, UriKind.Absolute, out var u) || u.Scheme != Uri.UriSchemeHttps) return false;
        origin = u;
        return true;
    }

    /// <summary>
    /// Reads a comma-separated list: <c>base=https://host,token=T,package=P,appid=A,timeout=S</c>, and for the fake
    /// backend <c>fake</c> with <c>area=1|0|-1,popup=1|0|-1,country=CC,limit=N,pay=N,login=1|0|-1,allowpay=1|0</c>.
    /// </summary>
    public static bool TryParse(string text, out PublisherBackendSettings settings, out string error)
    {
        settings = new PublisherBackendSettings();
        error = "";
        var fake = (FakePublisherBackend.Answers?)null;
        var c = CultureInfo.InvariantCulture;
        foreach (var raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = raw.IndexOf('=');
            var key = (eq < 0 ? raw : raw[..eq]).Trim().ToLowerInvariant();
            var value = eq < 0 ? "" : raw[(eq + 1)..].Trim();
            var isInt = int.TryParse(value, NumberStyles.Integer, c, out var n);
            FakePublisherBackend.Answers F() => fake ??= new FakePublisherBackend.Answers();
            switch (key)
            {
                case "base":
                    settings = settings with { BaseAddress = value };
                    if (!settings.TryGetBase(out _)) { error = $"backend setting \"base\" must be an https address"; return false; }
                    break;
                case "token" when value.Length > 0: settings = settings with { Token = value }; break;
                case "package" when value.Length > 0: settings = settings with { PackageId = value }; break;
                case "appid": settings = settings with { AppId = value }; break;
                case "timeout" when double.TryParse(value, NumberStyles.Float, c, out var t) && t > 0 && double.IsFinite(t):
                    settings = settings with { TimeoutSeconds = t };
                    break;
                case "fake" when eq < 0: F(); break;
                case "area" when isInt: F().AreaSecurity = n; break;
                case "popup" when isInt: F().AgeConfig = n; break;
                case "country": F().CountryCode = value.ToUpperInvariant(); break;
                case "limit" when isInt: F().LoginAgeLimit = n; break;
                case "pay" when isInt: F().PayAgeLimit = n; break;
                case "login" when isInt: F().AllowLogin = n; break;
                case "allowpay" when isInt: F().AllowPay = n; break;
                default:
                    error = $"backend setting \"{key}\" is not one of base, token, package, appid, timeout, fake, area, popup, country, limit, pay, login, allowpay";
                    return false;
            }
        }
        if (fake != null) settings = settings with { Fake = fake };
        return true;
    }
}

/// <summary>One finished backend request: a network-level failure, or the HTTP status and the body.</summary>
public readonly record struct BackendReply(bool NetworkFailed, int Status, string Body)
{
    public bool IsHttpSuccess => !NetworkFailed && Status is >= 200 and < 300;

    /// <summary>What a development log may say about the reply: never the body itself.</summary>
    public string Describe() => NetworkFailed ? "no reply" : $"HTTP {Status}, {Encoding.UTF8.GetByteCount(Body)} bytes";

    public static BackendReply Failed => new(true, 0, "");
}

/// <summary>
/// The game's HTTPS client for the publisher's backend. Requests run off the main thread; the caller polls the
/// returned task from a routine (or posts the answer through the <see cref="PlatformQueue"/>). A request never
/// throws: every failure (no connection, name lookup, time-out, a refused address) ends as
/// <see cref="BackendReply.Failed"/>. Request and response are released when the request ends.
/// </summary>
public sealed class PublisherBackend : EngineSystem
{
    PublisherBackendSettings settings = new();
    HttpMessageHandler? handlerOverride;
    HttpClient? client;

    public static PublisherBackend Current => Runtime.Current.GetSystem<PublisherBackend>();

    public PublisherBackendSettings Settings
    {
        get => settings;
        set => Configure(value);
    }

    /// <summary>Requests started so far (for checks).</summary>
    public int RequestCount { get; private set; }

    /// <summary>Uses these settings; <paramref name="handler"/> answers in place of the network (tests).</summary>
    public void Configure(PublisherBackendSettings value, HttpMessageHandler? handler = null)
    {
        settings = value ?? new PublisherBackendSettings();
        handlerOverride = handler;
        client?.Dispose();
        client = null;
    }

    HttpClient Client()
    {
        if (client != null) return client;
        HttpMessageHandler handler = handlerOverride
            ?? (settings.Fake is { } answers ? new FakePublisherBackend(answers)
            // A redirect could lead to plain http: none is followed.
            : new SocketsHttpHandler { AllowAutoRedirect = false });
        client = new HttpClient(handler, disposeHandler: handlerOverride == null)
        {
            Timeout = TimeSpan.FromSeconds(Math.Max(0.1, settings.TimeoutSeconds)),
        };
        return client;
    }

    /// <summary>Escapes one query value.</summary>
    public static string Q(string value) => Uri.EscapeDataString(value);

    /// <summary>GET <paramref name="pathAndQuery"/> under the base address, with the token header when asked.</summary>
    public Task<BackendReply> Get(string pathAndQuery, bool withToken) => Send(HttpMethod.Get, pathAndQuery, null, withToken);

    /// <summary>POST a form to <paramref name="path"/> under the base address.</summary>
    public Task<BackendReply> PostForm(string path, IEnumerable<KeyValuePair<string, string>> form) => Send(HttpMethod.Post, path, form, false);

    Task<BackendReply> Send(HttpMethod method, string pathAndQuery, IEnumerable<KeyValuePair<string, string>>? form, bool withToken)
    {
        RequestCount++;
        if (!settings.TryGetBase(out var origin))
        {
            Log.Warning("PublisherBackend: the base address is not an https address; request not sent");
            return System.Threading.Tasks.Task.FromResult(BackendReply.Failed);
        }
        var http = Client();
        var token = settings.Token;
        var uri = new Uri(origin, pathAndQuery);
        return Run(http, method, uri, form?.ToArray(), withToken ? token : null);
    }

    static async Task<BackendReply> Run(HttpClient http, HttpMethod method, Uri uri, KeyValuePair<string, string>[]? form, string? token)
    {
        try
        {
            using var request = new HttpRequestMessage(method, uri);
            if (token != null) request.Headers.TryAddWithoutValidation("token", token);
            if (form != null) request.Content = new FormUrlEncodedContent(form);
            using var response = await http.SendAsync(request).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            return new BackendReply(false, (int)response.StatusCode, body);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or InvalidOperationException or IOException)
        {
            return BackendReply.Failed;
        }
    }

    public override void Shutdown()
    {
        client?.Dispose();
        client = null;
    }
}

/// <summary>
/// A publisher backend inside the process: answers the four compliance requests from <see cref="Answers"/>
/// without any network. The desktop's developer option and the tests use it.
/// </summary>
public sealed class FakePublisherBackend : HttpMessageHandler
{
    /// <summary>What the fake backend answers. -1 for a question makes its reply a failure.</summary>
    public sealed class Answers
    {
        /// <summary>1 forbidden, 0 not, -1 a server error.</summary>
        public int AreaSecurity { get; set; }
        /// <summary>1 the age pop-up is enabled, 0 not, -1 an error reply.</summary>
        public int AgeConfig { get; set; }
        /// <summary>Empty makes the profile request an error reply.</summary>
        public string CountryCode { get; set; } = "US";
        public int LoginAgeLimit { get; set; } = 16;
        public int PayAgeLimit { get; set; } = 18;
        /// <summary>1 allowed, 0 refused, -1 an error reply.</summary>
        public int AllowLogin { get; set; } = 1;
        public int AllowPay { get; set; } = 1;
    }

    public FakePublisherBackend(Answers? answers = null) => Current = answers ?? new Answers();

    public Answers Current { get; set; }

    /// <summary>Every request seen, as method, path and query, and whether it carried the expected token.</summary>
    public List<(string method, string pathAndQuery, string? token, string? form)> Seen { get; } = new();

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var uri = request.RequestUri!;
        var token = request.Headers.TryGetValues("token", out var t) ? t.FirstOrDefault() : null;
        var form = request.Content is FormUrlEncodedContent f ? f.ReadAsStringAsync(cancellationToken).GetAwaiter().GetResult() : null;
        lock (Seen) Seen.Add((request.Method.Method, uri.PathAndQuery, token, form));
        var a = Current;
        string B(bool v) => v ? "true" : "false";
        (HttpStatusCode status, string body) reply = uri.AbsolutePath switch
        {
            "/game_ip_backend/v1/security" => a.AreaSecurity < 0
                ? (HttpStatusCode.InternalServerError, "")
                : (HttpStatusCode.OK, $"{{\"code\":0,\"data\":{{\"is_forbidden_area\":{B(a.AreaSecurity == 1)}}}}}"),
            "/game_ip_backend/v1/config" => a.AgeConfig < 0
                ? (HttpStatusCode.OK, "{\"code\":1,\"data\":{}}")
                : (HttpStatusCode.OK, $"{{\"code\":0,\"data\":{{\"anti_addiction_age_popup_enable\":{B(a.AgeConfig == 1)}}}}}"),
            "/game_ip_backend/v1/anti/ip-profile" => a.CountryCode.Length == 0
                ? (HttpStatusCode.OK, "{\"code\":1,\"data\":{}}")
                : (HttpStatusCode.OK, $"{{\"code\":0,\"data\":{{\"country_code\":\"{a.CountryCode}\",\"login_age_limit\":{a.LoginAgeLimit},\"pay_age_limit\":{a.PayAgeLimit}}}}}"),
            "/game_ip_backend/v1/anti/ip" => a.AllowLogin < 0
                ? (HttpStatusCode.OK, "{\"code\":2,\"data\":{}}")
                : (HttpStatusCode.OK, $"{{\"code\":0,\"data\":{{\"allow_login\":{B(a.AllowLogin == 1)},\"allow_pay\":{B(a.AllowPay == 1)}}}}}"),
            _ => (HttpStatusCode.NotFound, ""),
        };
        return System.Threading.Tasks.Task.FromResult(new HttpResponseMessage(reply.status)
        {
            Content = new StringContent(reply.body, Encoding.UTF8, "application/json"),
            RequestMessage = request,
        });
    }
}
