using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;

namespace Zolvani.OfferService.Http;

/// <summary>Why a request was refused; answered as <c>{"error": reason}</c> with its status.</summary>
public sealed class Refusal(int status, string reason) : Exception(reason)
{
    public int Status { get; } = status;
    public IResult ToResult() => Results.Json(new ErrorBody(Message), statusCode: Status);
}

public sealed record ErrorBody(string error);

public static class Requests
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>
    /// The body's bytes, at most <paramref name="limit"/>: a larger body is refused with 413 before it is read
    /// whole, whatever the server in front says about its limit.
    /// </summary>
    public static async Task<byte[]> ReadBodyAsync(HttpRequest request, int limit)
    {
        if (request.ContentLength > limit) throw new Refusal(413, $"the body is larger than {limit} bytes");
        if (request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = limit + 1L;
        using var buffer = new MemoryStream();
        var chunk = new byte[4096];
        while (true)
        {
            int n;
            try { n = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted); }
            catch (BadHttpRequestException) { throw new Refusal(413, $"the body is larger than {limit} bytes"); }
            if (n == 0) break;
            if (buffer.Length + n > limit) throw new Refusal(413, $"the body is larger than {limit} bytes");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    public static async Task<T> ReadJsonAsync<T>(HttpRequest request, int limit) where T : class
        => Parse<T>(await ReadBodyAsync(request, limit));

    public static T Parse<T>(byte[] body) where T : class
    {
        if (body.Length == 0) throw new Refusal(400, "the body is empty; a JSON object is expected");
        try
        {
            return JsonSerializer.Deserialize<T>(body, Json) ?? throw new Refusal(400, "the body is null; a JSON object is expected");
        }
        catch (JsonException ex)
        {
            throw new Refusal(400, $"the body is not the expected JSON ({(ex.Path is { Length: > 1 } p ? "at " + p : "malformed")})");
        }
    }
}
