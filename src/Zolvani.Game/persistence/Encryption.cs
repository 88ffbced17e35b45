using System.Security.Cryptography;
using System.Text;

namespace Zolvani.Game.Persistence;

/// <summary>
/// The save-file cipher: AES-128 in CBC mode with PKCS#7 padding over the UTF-8 text (no byte-order mark).
/// A file is the raw cipher bytes and nothing else, so it can only be read with the key and IV that wrote
/// it. Stateless: every call builds its own cipher and releases it.
/// </summary>
public static class Encryption
{
    /// <summary>Bytes in the key and in the IV (and characters in their setting texts).</summary>
    public const int SecretLength = 16;

    private static readonly UTF8Encoding utf8NoBom = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    public static byte[] EncryptStringToBytes_Aes(string plainText, byte[] Key, byte[] IV)
    {
        if (string.IsNullOrEmpty(plainText)) throw new ArgumentNullException(nameof(plainText));
        if (Key is null || Key.Length == 0) throw new ArgumentNullException(nameof(Key));
        if (IV is null || IV.Length == 0) throw new ArgumentNullException(nameof(IV));
        CheckLengths(Key, IV);
        using var aes = Aes.Create();
        aes.Key = Key;
        return aes.EncryptCbc(utf8NoBom.GetBytes(plainText), IV, PaddingMode.PKCS7);
    }

    /// <summary>
    /// Bytes whose length is not a whole number of blocks, or whose padding is wrong (a damaged file or
    /// another key), fail with a <see cref="CryptographicException"/>.
    /// </summary>
    public static string DecryptStringFromBytes_Aes(byte[] cipherText, byte[] Key, byte[] IV)
    {
        if (cipherText is null || cipherText.Length == 0) throw new ArgumentNullException(nameof(cipherText));
        if (Key is null || Key.Length == 0) throw new ArgumentNullException(nameof(Key));
        if (IV is null || IV.Length == 0) throw new ArgumentNullException(nameof(IV));
        CheckLengths(Key, IV);
        byte[] plain;
        using (var aes = Aes.Create())
        {
            aes.Key = Key;
            plain = aes.DecryptCbc(cipherText, IV, PaddingMode.PKCS7);
        }
        // UTF-8 unless the text starts with another Unicode byte-order mark; a UTF-8 mark is dropped.
        using var reader = new StreamReader(new MemoryStream(plain, writable: false), utf8NoBom, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static void CheckLengths(byte[] key, byte[] iv)
    {
        // Aes would take a 24- or 32-byte key as AES-192/256, which is not the save format.
        if (key.Length != SecretLength) throw new CryptographicException($"The save key must be {SecretLength} bytes (AES-128), not {key.Length}.");
        if (iv.Length != SecretLength) throw new CryptographicException($"The save IV must be {SecretLength} bytes, not {iv.Length}.");
    }

    /// <summary>
    /// Why a key or IV setting is unusable, or null when it is exactly 16 printable ASCII characters
    /// (letters, digits, punctuation). The text describes the fault without repeating the value.
    /// </summary>
    public static string? SecretProblem(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "it is not set";
        foreach (char c in text)
            if (c is < '!' or > '~') return "it contains a character that is not printable ASCII (letters, digits and punctuation only)";
        if (text.Length != SecretLength) return $"it has {text.Length} characters instead of {SecretLength}";
        return null;
    }

    /// <summary>The 16 bytes of a valid key or IV setting (the characters' ASCII codes).</summary>
    public static byte[] SecretBytes(string text)
    {
        var problem = SecretProblem(text);
        if (problem is not null) throw new ArgumentException($"Unusable key or IV: {problem}.", nameof(text));
        return Encoding.ASCII.GetBytes(text);
    }
}
