using Zolvani.OfferContracts;
using System.Text.Json;

namespace Zolvani.OfferService.Http;

/// <summary>Why a request was refused; answered as <c>{"error": reason}</c> with its status.</summary>
public sealed class Refusal(int status, string reason) : Exception(reason)
{
    public int Status { get; } = status;
    public IResult ToResult() => Results.Json(new OfferError(Message), statusCode: Status);
}

public static class Requests
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Bodies above this are cut off by the server itself; below it a too-large body is read and dropped, so the client still gets the answer.</summary>
    public const int HardLimit = 1 << 20;

    /// <summary>
    /// The body's bytes, at most <paramref name="limit"/>. A larger body is refused with 413 and nothing of it is
    /// kept; it is read to its end (up to <see cref="HardLimit"/>) so that the refusal reaches the client instead of
    /// a connection reset.
    /// </summary>
    public static async Task<byte[]> ReadBodyAsync(HttpRequest request, int limit)
    {
        var refusal = new Refusal(413, $"the body is larger than {limit} bytes");
        if (request.ContentLength > HardLimit) throw refusal;
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        bool tooLarge = request.ContentLength > limit;
        while (true)
        {
            int n;
            try { n = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted); }
            catch (BadHttpRequestException) { throw refusal; }
            if (n == 0) break;
            if (tooLarge || buffer.Length + n > limit)
            {
                tooLarge = true;
                continue;
            }
            buffer.Write(chunk, 0, n);
        }
        if (tooLarge) throw refusal;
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
