using System.Text.Json;

namespace RailStrike.Engine;

/// <summary>
/// Reads the backend's replies, {"code": integer, "data": object}. Every reply gets an answer: one that is not
/// JSON, has no integer "code", a "code" other than 0, or lacks a field of the right type answers the
/// question's failure value.
/// </summary>
public static class PublisherReplies
{
    public const int Failure = -1;

    /// <summary>The "data" object of a successful reply, or null.</summary>
    static JsonElement? Data(string body, out JsonDocument? doc)
    {
        doc = null;
        if (string.IsNullOrWhiteSpace(body)) return null;
        try { doc = JsonDocument.Parse(body); }
        catch (JsonException) { return null; }
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) return null;
        if (!root.TryGetProperty("code", out var code) || code.ValueKind != JsonValueKind.Number || !code.TryGetInt32(out var c) || c != 0) return null;
        if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object) return null;
        return data;
    }

    static bool? Bool(JsonElement data, string name) =>
        data.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : null;

    static int? Int(JsonElement data, string name) =>
        data.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : null;

    static int Flag(string body, string name)
    {
        var data = Data(body, out var doc);
        using (doc) return data is { } d && Bool(d, name) is { } b ? (b ? 1 : 0) : Failure;
    }

    /// <summary>(country code, login age limit, pay age limit), or ("", 0, 0).</summary>
    public static (string code, int loginAge, int payAge) AreaProfile(BackendReply reply)
    {
        if (reply.NetworkFailed) return ("", 0, 0);
        var data = Data(reply.Body, out var doc);
        using (doc)
        {
            if (data is not { } d) return ("", 0, 0);
            if (!d.TryGetProperty("country_code", out var cc) || cc.ValueKind != JsonValueKind.String) return ("", 0, 0);
            if (Int(d, "login_age_limit") is not { } login || Int(d, "pay_age_limit") is not { } pay) return ("", 0, 0);
            return (cc.GetString() ?? "", login, pay);
        }
    }

    /// <summary>1 forbidden, 0 not, -1 for any request error, an HTTP error status or an empty body.</summary>
    public static int AreaSecurity(BackendReply reply) =>
        !reply.IsHttpSuccess || reply.Body.Length == 0 ? Failure : Flag(reply.Body, "is_forbidden_area");

    /// <summary>1 the age pop-up is enabled, 0 not, -1 failure.</summary>
    public static int AgeConfig(BackendReply reply) =>
        reply.NetworkFailed ? Failure : Flag(reply.Body, "anti_addiction_age_popup_enable");

    /// <summary>(allow login, allow pay) as 1/0, or (-1, -1).</summary>
    public static (int allowLogin, int allowPay) AgeAnti(BackendReply reply)
    {
        if (reply.NetworkFailed) return (Failure, Failure);
        var data = Data(reply.Body, out var doc);
        using (doc)
        {
            if (data is not { } d || Bool(d, "allow_login") is not { } login || Bool(d, "allow_pay") is not { } pay) return (Failure, Failure);
            return (login ? 1 : 0, pay ? 1 : 0);
        }
    }
}
