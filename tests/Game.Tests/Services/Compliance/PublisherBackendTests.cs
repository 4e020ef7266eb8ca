/*
 * Tests how the publisher wrapper turns backend replies into callback values, and what it sends.
 * Boot starts a whole game host and then configures PublisherBackend with a message handler that
 * replaces the network, so a test calls the wrapper, steps the host and reads the collected
 * answers. Stub gives one canned reply and records requests, while Hang never replies and serves
 * the time-out test. Answers arrive during host steps, so a test that asserts before stepping sees
 * none.
 */
using System.Net;
using System.Text;
using RailStrike.Engine;
using RailStrike.Game.Tests.Support;

namespace RailStrike.Game.Tests.Services.Compliance;

public class PublisherBackendTests
{
    /// <summary>A backend inside the process that answers every request with one reply (or throws for no network).</summary>
    sealed class Stub(HttpStatusCode status, string? body) : HttpMessageHandler
    {
        public List<HttpRequestMessage> Requests { get; } = new();
        /// <summary>
        /// Body text is read out while the request is being sent, so a test can check it
        /// afterwards; a request without content adds null.
        /// </summary>
        public List<string?> Forms { get; } = new();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            // Recording comes before the throw, so a request that fails as a network error can
            // still be counted.
            Requests.Add(request);
            Forms.Add(request.Content?.ReadAsStringAsync(token).GetAwaiter().GetResult());
            if (body == null) throw new HttpRequestException("no route to host");
            return System.Threading.Tasks.Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8) });
        }
    }

    /// <summary>
    /// Configure runs after the boot and eight steps, so that the stub is in place before the test
    /// makes its own calls. The caller owns the returned host and must dispose it.
    /// </summary>
    static (GameHost host, YoltPallavoAbroad wrapper) Boot(Stub stub, PublisherBackendSettings? settings = null)
    {
        var host = new GameHost();
        host.Boot();
        host.Host.Step(8);
        PublisherBackend.Current.Configure(settings ?? new PublisherBackendSettings(), stub);
        return (host, YoltPallavoAbroad.GetInstance()!);
    }

    /// <summary>
    /// Marker that StubFor turns into a null body, which makes the stub throw. It lets a data row
    /// ask for a network failure through the same string parameter as the replies.
    /// </summary>
    const string NoNetwork = "\u0000";

    static Stub StubFor(int status, string body) => new((HttpStatusCode)status, body == NoNetwork ? null : body);

    /// <summary>
    /// Only status 200, a numeric code of 0 and a boolean field give 1 or 0. A missing field, code
    /// 3, an empty body, status 503 around a good body, HTML, a code sent as the text "0" and a
    /// network failure give -1.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"code\":0,\"data\":{\"is_forbidden_area\":true}}", 1)]
    [InlineData(200, "{\"code\":0,\"data\":{\"is_forbidden_area\":false}}", 0)]
    [InlineData(200, "{\"code\":0,\"data\":{}}", -1)]
    [InlineData(200, "{\"code\":3,\"data\":{\"is_forbidden_area\":false}}", -1)]
    [InlineData(200, "", -1)]
    [InlineData(503, "{\"code\":0,\"data\":{\"is_forbidden_area\":false}}", -1)]
    [InlineData(200, "<html>not json</html>", -1)]
    [InlineData(200, "{\"code\":\"0\",\"data\":{\"is_forbidden_area\":true}}", -1)]
    [InlineData(200, NoNetwork, -1)]
    public void AreaSecurity_AnswersOneZeroOrTheFailureValue(int status, string body, int expected)
    {
        var stub = StubFor(status, body);
        var (host, wrapper) = Boot(stub);
        using var owned = host;
        var answers = new List<int>();
        wrapper.CheckAreaSecurity(answers.Add);
        // The answer must not come inside the call itself; it is delivered by the steps that
        // follow.
        Assert.Empty(answers);
        host.Host.Step(3);
        // Comparing the whole list also proves that the callback ran exactly once.
        Assert.Equal([expected], answers);
        var request = Assert.Single(stub.Requests);
        Assert.Equal(HttpMethod.Post, request.Method);
        Assert.Equal("https", request.RequestUri!.Scheme);
        Assert.Equal(YoltPallavoAbroad.AREA_SECURITY_PATH, request.RequestUri.AbsolutePath);
        // This request identifies the game in its form body and, as checked below, carries no
        // token header, unlike the age configuration request.
        Assert.Equal("app_id=railstrike-desktop&package=com.railstrike.game", stub.Forms[0]);
        Assert.False(request.Headers.Contains("token"));
    }

    /// <summary>
    /// Unlike the area check, a 500 status with a well-formed body still yields its fields. One
    /// field of the wrong type empties the whole profile: country_code 7 gives "", 0, 0 although
    /// both ages are valid numbers.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"code\":0,\"data\":{\"country_code\":\"DE\",\"login_age_limit\":12,\"pay_age_limit\":19}}", "DE", 12, 19)]
    [InlineData(200, "{\"code\":1,\"data\":{\"country_code\":\"DE\",\"login_age_limit\":12,\"pay_age_limit\":19}}", "", 0, 0)]
    [InlineData(500, "{\"code\":0,\"data\":{\"country_code\":\"JP\",\"login_age_limit\":12,\"pay_age_limit\":19}}", "JP", 12, 19)]
    [InlineData(200, "{\"code\":0,\"data\":{\"country_code\":7,\"login_age_limit\":12,\"pay_age_limit\":19}}", "", 0, 0)]
    [InlineData(200, "{\"code\":0}", "", 0, 0)]
    [InlineData(200, "[1,2]", "", 0, 0)]
    [InlineData(200, NoNetwork, "", 0, 0)]
    public void AreaProfile_AnswersTheFieldsOrTheEmptyProfile(int status, string body, string code, int login, int pay)
    {
        var (host, wrapper) = Boot(StubFor(status, body));
        using var owned = host;
        var answers = new List<(string, int, int)>();
        wrapper.GetAreaProfile((c, l, p) => answers.Add((c, l, p)));
        host.Host.Step(3);
        Assert.Equal([(code, login, pay)], answers);
    }

    [Theory]
    [InlineData("{\"code\":0,\"data\":{\"anti_addiction_age_popup_enable\":true}}", 1)]
    [InlineData("{\"code\":0,\"data\":{\"anti_addiction_age_popup_enable\":false}}", 0)]
    [InlineData("{\"code\":0,\"data\":{}}", -1)]
    [InlineData("{\"code\":5}", -1)]
    [InlineData(NoNetwork, -1)]
    public void AgeConfig_BySdkAndByBackend_AnswerAlike_WithTheToken(string body, int expected)
    {
        // Both routes get a fresh host and the same reply, so a difference in result, address or
        // token can only come from the route.
        foreach (var viaBackend in new[] { false, true })
        {
            var stub = StubFor(200, body);
            var (host, wrapper) = Boot(stub);
            using var owned = host;
            var answers = new List<int>();
            if (viaBackend) wrapper.CheckAgeConfigv2(answers.Add);
            else wrapper.CheckAgeConfig(answers.Add);
            host.Host.Step(3);
            Assert.Equal([expected], answers);
            var request = Assert.Single(stub.Requests);
            Assert.Equal("/game_ip_backend/v1/config?package_name=com.railstrike.game", request.RequestUri!.PathAndQuery);
            Assert.Equal(PublisherBackendSettings.DefaultToken, Assert.Single(request.Headers.GetValues("token")));
        }
    }

    [Fact]
    public void DebugSwitch_AsksTheConfigurationForTheDebugPackage()
    {
        var stub = StubFor(200, "{\"code\":0,\"data\":{\"anti_addiction_age_popup_enable\":true}}");
        var (host, wrapper) = Boot(stub);
        using var owned = host;
        // The flag is read when the request is built, so setting it after Boot still changes
        // package_name. The value is compared as spelled in the code, "game_packge".
        wrapper.PALLAVO_DEUBG = true;
        wrapper.CheckAgeConfigv2(_ => { });
        host.Host.Step(2);
        Assert.Equal("/game_ip_backend/v1/config?package_name=game_packge", stub.Requests[0].RequestUri!.PathAndQuery);
    }

    /// <summary>
    /// The two flags stand or fall together: with allow_login as the text "yes", the valid
    /// allow_pay of false is dropped too and the pair is -1, -1 rather than -1, 0.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":0,\"data\":{\"allow_login\":true,\"allow_pay\":false}}", 1, 0)]
    [InlineData("{\"code\":0,\"data\":{\"allow_login\":\"yes\",\"allow_pay\":false}}", -1, -1)]
    [InlineData("{\"code\":2,\"data\":{}}", -1, -1)]
    [InlineData("not json", -1, -1)]
    [InlineData(NoNetwork, -1, -1)]
    public void AgeAnti_AnswersTheTwoFlagsOrTheFailurePair(string body, int login, int pay)
    {
        foreach (var viaBackend in new[] { false, true })
        {
            var stub = StubFor(200, body);
            var (host, wrapper) = Boot(stub);
            using var owned = host;
            var answers = new List<(int, int)>();
            if (viaBackend) wrapper.CheckAgeAntiv2(20, (l, p) => answers.Add((l, p)));
            else wrapper.CheckAgeAnti(20, (l, p) => answers.Add((l, p)));
            host.Host.Step(3);
            Assert.Equal([(login, pay)], answers);
        }
    }

    [Fact]
    public void AgeOutsideTheRange_IsAnsweredWithTheFailurePair_WithoutARequest()
    {
        foreach (var age in new[] { 200, -1 })
        {
            // The canned reply would give 1, 1, so an answer of -1, -1 cannot have come from it.
            var stub = StubFor(200, "{\"code\":0,\"data\":{\"allow_login\":true,\"allow_pay\":true}}");
            var (host, wrapper) = Boot(stub);
            using var owned = host;
            var answers = new List<(int, int)>();
            wrapper.CheckAgeAnti(age, (l, p) => answers.Add((l, p)));
            wrapper.CheckAgeAntiv2(age, (l, p) => answers.Add((l, p)));
            host.Host.Step(3);
            // One failure pair for each route, and still no request recorded.
            Assert.Equal([(-1, -1), (-1, -1)], answers);
            Assert.Empty(stub.Requests);
        }
    }

    [Fact]
    public void QueryValuesAreEscaped_AndTheTokenIsNeverLogged()
    {
        var stub = StubFor(200, "{\"code\":0,\"data\":{\"allow_login\":true,\"allow_pay\":true}}");
        // The app id holds an ampersand, an equals sign and a space, which would split or break
        // the query if sent raw; they must arrive as %26, %3D and %20.
        var settings = new PublisherBackendSettings { AppId = "a&b=c d", Token = "s3cr3ttokenvalue" };
        var (host, wrapper) = Boot(stub, settings);
        using var owned = host;
        Log.ForceEnabled = true;
        wrapper.PALLAVO_DEUBG = true;
        // Only what the two requests log is looked at: start-up lines carry timings that can hold any digits.
        var before = host.Lines.Count;
        // Age 0 does produce a request, so zero is inside the accepted range. The order of these
        // two calls matters, because the checks below read Requests[0] for the first and
        // Requests[1] for the second.
        wrapper.CheckAgeAntiv2(0, (_, _) => { });
        wrapper.CheckAgeAnti(37, (_, _) => { });
        host.Host.Step(3);
        Assert.Equal("/game_ip_backend/v1/anti/ip?age=0&game_app_id=a%26b%3Dc%20d", stub.Requests[0].RequestUri!.PathAndQuery);
        Assert.Equal("s3cr3ttokenvalue", stub.Requests[1].Headers.GetValues("token").Single());
        // This line must be present, otherwise the absence checks that follow would pass simply
        // because nothing was logged.
        Assert.Contains(host.Lines, l => l.text.StartsWith("CheckAgeAnti response:", StringComparison.Ordinal));
        Assert.DoesNotContain(host.Lines, l => l.text.Contains("s3cr3t") || l.text.Contains("allow_login"));
        // 37 is the age passed above, so this checks that the player's age stays out of the log as
        // well.
        Assert.DoesNotContain(host.Lines.Skip(before), l => l.text.Contains("37"));
        Assert.DoesNotContain("s3cr3t", settings.ToString());
    }

    /// <summary>
    /// Loopback gets no exception from the https rule. The wrapper answers -1 without sending, and
    /// the settings parser rejects the same address.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8080")]
    [InlineData("ftp://example.org")]
    [InlineData("not an address")]
    public void PlainHttpIsRefused_BeforeAnyRequest(string address)
    {
        var stub = StubFor(200, "{\"code\":0,\"data\":{\"is_forbidden_area\":false}}");
        var (host, wrapper) = Boot(stub, new PublisherBackendSettings { BaseAddress = address });
        using var owned = host;
        var answers = new List<int>();
        wrapper.CheckAreaSecurity(answers.Add);
        host.Host.Step(2);
        Assert.Equal([-1], answers);
        Assert.Empty(stub.Requests);
        Assert.False(PublisherBackendSettings.TryParse("base=" + address, out var _, out var _));
    }

    /// <summary>
    /// The wrapper keeps one callback for this request, not one per call. Both replies therefore
    /// reach the second caller, as 0 and 0, and the first caller hears nothing.
    /// </summary>
    [Fact]
    public void ANewerRequest_TakesTheStoredCallback()
    {
        var (host, wrapper) = Boot(StubFor(200, "{\"code\":0,\"data\":{\"is_forbidden_area\":false}}"));
        using var owned = host;
        var first = new List<int>();
        var second = new List<int>();
        wrapper.CheckAreaSecurity(first.Add);
        wrapper.CheckAreaSecurity(second.Add);
        host.Host.Step(3);
        Assert.Empty(first);
        Assert.Equal([0, 0], second);
    }

    [Fact]
    public void TimeOut_EndsAHangingRequest_AsANetworkFailure()
    {
        var hang = new Hang();
        var host = new GameHost();
        using var owned = host;
        host.Boot();
        host.Host.Step(8);
        // The time-out of 0.2 seconds keeps the test short while leaving the request time to
        // start.
        PublisherBackend.Current.Configure(new PublisherBackendSettings { TimeoutSeconds = 0.2 }, hang);
        var answers = new List<int>();
        YoltPallavoAbroad.GetInstance()!.CheckAreaSecurity(answers.Add);
        var waited = new SystemClock();
        // The time-out runs in real time, so the loop sleeps between steps instead of stepping a
        // fixed number of times. The ten-second cap turns a missing answer into a failed assertion
        // rather than an endless loop.
        while (answers.Count == 0 && waited.RealSeconds < 10)
        {
            host.Host.Step();
            Thread.Sleep(10);
        }
        Assert.Equal([-1], answers);
        // Shows that the request itself was cancelled, not just left running after the answer was
        // given.
        Assert.True(hang.Cancelled);
    }

    /// <summary>
    /// Waits without end until its token is cancelled, then notes that and rethrows, so that the
    /// client sees a cancelled request and not a reply.
    /// </summary>
    sealed class Hang : HttpMessageHandler
    {
        public bool Cancelled { get; private set; }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            try { await System.Threading.Tasks.Task.Delay(Timeout.Infinite, token); }
            catch (OperationCanceledException) { Cancelled = true; throw; }
            return new HttpResponseMessage(HttpStatusCode.OK);
        }
    }
}
