using System.Text.Json;

namespace Cheesefall.Leaderboards;

/// <summary>
/// Every error the API gives is a problem details document (RFC 9457, application/problem+json): a title, the HTTP
/// status, a detail a person can read, and a short <c>code</c> a program can act on.
/// </summary>
public static class Problems
{
    public static IResult Of(int status, string code, string title, string detail, IDictionary<string, object?>? extra = null)
    {
        var extensions = new Dictionary<string, object?> { ["code"] = code };
        if (extra != null) foreach (var kv in extra) extensions[kv.Key] = kv.Value;
        return Results.Problem(detail: detail, statusCode: status, title: title, extensions: extensions);
    }

    public static IResult BadRequest(string code, string detail) => Of(400, code, "The request can't be used", detail);
    public static IResult Unauthorized(string detail) => Of(401, "token", "Sign in first", detail);
    public static IResult Forbidden(string code, string detail) => Of(403, code, "Not allowed", detail);
    public static IResult NotFound(string code, string detail) => Of(404, code, "Not found", detail);
    public static IResult TooLarge(string detail) => Of(413, "too-large", "Too large", detail);

    /// <summary>Reads a JSON body of at most <paramref name="maxBytes"/> bytes into <typeparamref name="T"/>, or says why it can't.</summary>
    public static async Task<(T? value, IResult? error)> ReadJsonAsync<T>(HttpContext http, int maxBytes) where T : class
    {
        var (bytes, error) = await ReadBodyAsync(http, maxBytes);
        if (error != null) return (null, error);
        try
        {
            var value = JsonSerializer.Deserialize<T>(bytes, Json.Options);
            return value == null ? (null, BadRequest("body", "the body is empty; it should be a JSON object")) : (value, null);
        }
        catch (JsonException e)
        {
            return (null, BadRequest("body", "the body is not the JSON this expects: " + e.Message));
        }
    }

    /// <summary>The request's body, refused past <paramref name="maxBytes"/> whatever the server's own limit says.</summary>
    public static async Task<(byte[] bytes, IResult? error)> ReadBodyAsync(HttpContext http, int maxBytes)
    {
        var feature = http.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>();
        if (feature is { IsReadOnly: false }) feature.MaxRequestBodySize = maxBytes + 1L;
        if (http.Request.ContentLength > maxBytes) return ([], TooLarge("the body is larger than " + maxBytes + " bytes"));
        using var ms = new MemoryStream();
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                int n = await http.Request.Body.ReadAsync(buffer, http.RequestAborted);
                if (n == 0) break;
                if (ms.Length + n > maxBytes) return ([], TooLarge("the body is larger than " + maxBytes + " bytes"));
                ms.Write(buffer, 0, n);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == 413)
        {
            return ([], TooLarge("the body is larger than " + maxBytes + " bytes"));
        }
        return (ms.ToArray(), null);
    }
}

public static class Json
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web)
    {
        Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };
}
