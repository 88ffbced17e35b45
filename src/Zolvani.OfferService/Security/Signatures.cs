using System.Security.Cryptography;
using System.Text;

namespace Zolvani.OfferService.Security;

/// <summary>
/// Postback signatures: HMAC-SHA256 of the raw request body with the partner's secret, sent as lower-case hex in
/// the <see cref="Header"/> header. Checked in constant time, so the answer's timing says nothing about how much
/// of a forged signature was right.
/// </summary>
public static class Signatures
{
    public const string Header = "X-Signature";

    public static string Sign(string secret, ReadOnlySpan<byte> body)
        => Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), body));

    public static bool Verify(string secret, ReadOnlySpan<byte> body, string? signatureHex)
    {
        if (string.IsNullOrEmpty(signatureHex) || signatureHex.Length != 64) return false;
        byte[] given;
        try { given = Convert.FromHexString(signatureHex); }
        catch (FormatException) { return false; }
        Span<byte> expected = stackalloc byte[32];
        HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), body, expected);
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }

    /// <summary>A fingerprint of a body, to tell a true repeat of a transaction from another postback under its id.</summary>
    public static string BodyHash(ReadOnlySpan<byte> body) => Convert.ToHexStringLower(SHA256.HashData(body));
}

/// <summary>API keys, compared in constant time through their hashes (equal lengths, no early exit).</summary>
public sealed class ApiKeySet
{
    public const string Header = "X-Api-Key";
    private readonly byte[][] hashes;

    public ApiKeySet(IEnumerable<string> keys) => hashes = keys.Select(k => SHA256.HashData(Encoding.UTF8.GetBytes(k))).ToArray();

    public bool Contains(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > 256) return false;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(key));
        bool found = false;
        foreach (var known in hashes) found |= CryptographicOperations.FixedTimeEquals(known, hash);
        return found;
    }
}
