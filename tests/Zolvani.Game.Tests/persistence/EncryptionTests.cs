/*
 * Pins down how text becomes AES-128-CBC bytes and how it is read back, including missing
 * arguments, damaged data and malformed secrets. Known answers from openssl fix the format. The
 * platform's own Aes class serves as a second opinion: it decrypts what the code wrote and
 * encrypts input that the code must be able to read. Most tests share one fixed key and IV, so
 * their results repeat from run to run.
 */
using System.Security.Cryptography;
using System.Text;
using Zolvani.Game.Tests.Core;
using Zolvani.Game.Persistence;

namespace Zolvani.Game.Tests.Persistence;

public sealed class EncryptionTests : CoreTestBase
{
    /// <summary>
    /// Sixteen ASCII characters give sixteen bytes, the key size of AES-128 and also the block size
    /// the IV must have.
    /// </summary>
    private static readonly byte[] Key = Encoding.ASCII.GetBytes("Zolvani-TestKey!");
    private static readonly byte[] IV = Encoding.ASCII.GetBytes("iv:for/the-test.");

    // Expected bytes computed apart from this code:
    // printf '%s' TEXT | openssl enc -aes-128-cbc -K 5a6f6c76616e692d546573744b657921 -iv 69763a666f722f7468652d746573742e | xxd -p
    [Theory]
    [InlineData("{\"tokens\":40,\"money\":1.5}", "705ad04f00445117bf7533c558d92e9d4d6131faeb86570fe651ac4d1bfbd66b")]
    [InlineData("Kätzchen €5 ünd 🐱", "79df692ac77f30c3216494affa5a5e89adea7f0344b2bc29175d6b9cd6f382d9")]
    public void Known_answers_match_openssl_and_decrypt_back(string text, string cipherHex)
    {
        // The second text has characters of two, three and four UTF-8 bytes, so another encoding
        // would change the cipher bytes.
        var cipher = Encryption.EncryptStringToBytes_Aes(text, Key, IV);

        Assert.Equal(cipherHex, Convert.ToHexStringLower(cipher));
        Assert.Equal(text, Encryption.DecryptStringFromBytes_Aes(cipher, Key, IV));
        // Fixed IV: the same text always gives the same bytes.
        Assert.Equal(cipher, Encryption.EncryptStringToBytes_Aes(text, Key, IV));
    }

    /// <summary>
    /// The padding adds at least one byte, so the size is the next multiple of 16 above the byte
    /// count: 15 gives 16, 16 gives 32, 31 gives 32 and 32 gives 48.
    /// </summary>
    [Theory]
    [InlineData("a", 16)]
    [InlineData("fifteen chars!!", 16)]
    [InlineData("sixteen chars!!!", 32)] // a whole block of padding
    [InlineData("thirty-one characters, exactly.", 32)]
    [InlineData("thirty-two characters, exactly!!", 48)]
    [InlineData("éééééééa", 16)] // 15 UTF-8 bytes in 8 characters
    [InlineData("éééééééé", 32)] // 16 UTF-8 bytes: the size follows the bytes, not the characters
    public void Cipher_length_is_the_utf8_length_padded_to_the_next_whole_block(string text, int expected)
    {
        var cipher = Encryption.EncryptStringToBytes_Aes(text, Key, IV);
        Assert.Equal(expected, cipher.Length);
        Assert.Equal(text, Encryption.DecryptStringFromBytes_Aes(cipher, Key, IV));
    }

    [Fact]
    public void The_plain_text_is_utf8_without_a_byte_order_mark()
    {
        var cipher = Encryption.EncryptStringToBytes_Aes("{}", Key, IV);
        using var aes = Aes.Create();
        aes.Key = Key;
        // Decrypted to raw bytes, since reading it back as text could hide a mark; one would show
        // here as three extra bytes in front.
        Assert.Equal("{}"u8.ToArray(), aes.DecryptCbc(cipher, IV, PaddingMode.PKCS7));
    }

    /// <summary>
    /// UTF-8 and both byte orders of UTF-16. The ä is stored differently in each, so dropping the
    /// mark without switching the encoding would garble the text.
    /// </summary>
    public static TheoryData<byte[], string> MarkedTexts => new()
    {
        { [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"a\":\"ä\"}")], "{\"a\":\"ä\"}" },
        { [0xFF, 0xFE, .. Encoding.Unicode.GetBytes("{\"a\":\"ä\"}")], "{\"a\":\"ä\"}" },
        { [0xFE, 0xFF, .. Encoding.BigEndianUnicode.GetBytes("{\"a\":\"ä\"}")], "{\"a\":\"ä\"}" },
    };

    [Theory]
    [MemberData(nameof(MarkedTexts))]
    public void Decryption_follows_a_byte_order_mark_and_drops_it(byte[] plain, string expected)
    {
        // Encrypted with the platform class, because the code under test writes no mark itself.
        using var aes = Aes.Create();
        aes.Key = Key;
        var cipher = aes.EncryptCbc(plain, IV, PaddingMode.PKCS7);

        Assert.Equal(expected, Encryption.DecryptStringFromBytes_Aes(cipher, Key, IV));
    }

    [Fact]
    public void Another_key_never_gives_back_the_record()
    {
        const string record = "{\"tokens\":40,\"money\":1.5,\"cats\":[1,2,3]}";
        var cipher = Encryption.EncryptStringToBytes_Aes(record, Key, IV);
        var otherKey = Encoding.ASCII.GetBytes("Another-Key-16b!");

        string? read = null;
        // A wrong key usually breaks the padding and throws, but garbled bytes can by chance end
        // in valid padding and come back as text. Either outcome is accepted as long as the record
        // itself does not appear.
        try { read = Encryption.DecryptStringFromBytes_Aes(cipher, otherKey, IV); }
        catch (CryptographicException) { }
        Assert.NotEqual(record, read);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("last byte flipped")]
    [InlineData("one block too many")]
    public void Damaged_files_fail_with_a_cryptographic_error(string damage)
    {
        var cipher = Encryption.EncryptStringToBytes_Aes("{\"tokens\":40,\"money\":1.5}", Key, IV);
        // Cutting a byte leaves a length that is not a whole number of blocks. The other two keep
        // whole blocks but garble the last one, so it is the padding check that must fail, and the
        // fixed key and IV make that outcome repeatable.
        byte[] damaged = damage switch
        {
            "truncated" => cipher[..^1],
            "last byte flipped" => [.. cipher[..^1], (byte)(cipher[^1] ^ 0x5A)],
            _ => [.. cipher, .. new byte[15], 1],
        };

        Assert.ThrowsAny<CryptographicException>(() => Encryption.DecryptStringFromBytes_Aes(damaged, Key, IV));
    }

    /// <summary>
    /// Arguments are checked in the order text, key, IV, and an empty one counts as missing. Rows
    /// with several missing show which is named first.
    /// </summary>
    public static TheoryData<string?, byte[]?, byte[]?, string> MissingForEncryption => new()
    {
        { null, null, null, "plainText" },
        { "", Key, IV, "plainText" },
        { "x", null, null, "Key" },
        { "x", [], IV, "Key" },
        { "x", Key, null, "IV" },
        { "x", Key, [], "IV" },
    };

    [Theory]
    [MemberData(nameof(MissingForEncryption))]
    public void Encryption_names_the_first_missing_argument(string? text, byte[]? key, byte[]? iv, string expected)
    {
        var ex = Assert.Throws<ArgumentNullException>(() => Encryption.EncryptStringToBytes_Aes(text!, key!, iv!));
        Assert.Equal(expected, ex.ParamName);
    }

    /// <summary>
    /// The sixteen bytes only have to be present: the key and IV are checked before anything is
    /// decrypted.
    /// </summary>
    public static TheoryData<byte[]?, byte[]?, byte[]?, string> MissingForDecryption => new()
    {
        { null, null, null, "cipherText" },
        { [], Key, IV, "cipherText" },
        { new byte[16], [], null, "Key" },
        { new byte[16], Key, [], "IV" },
    };

    [Theory]
    [MemberData(nameof(MissingForDecryption))]
    public void Decryption_names_the_first_missing_argument(byte[]? cipher, byte[]? key, byte[]? iv, string expected)
    {
        var ex = Assert.Throws<ArgumentNullException>(() => Encryption.DecryptStringFromBytes_Aes(cipher!, key!, iv!));
        Assert.Equal(expected, ex.ParamName);
    }

    /// <summary>
    /// AES itself allows keys of 24 and 32 bytes, so refusing them takes a length check beyond what
    /// the platform does.
    /// </summary>
    [Theory]
    [InlineData(24, 16)] // would silently be AES-192
    [InlineData(32, 16)]
    [InlineData(15, 16)]
    [InlineData(16, 8)]
    public void Keys_and_ivs_of_another_length_are_refused(int keyLength, int ivLength)
    {
        var key = new byte[keyLength];
        var iv = new byte[ivLength];
        Assert.ThrowsAny<CryptographicException>(() => Encryption.EncryptStringToBytes_Aes("text", key, iv));
        Assert.ThrowsAny<CryptographicException>(() => Encryption.DecryptStringFromBytes_Aes(new byte[16], key, iv));
    }

    /// <summary>
    /// The second row holds both ends of the allowed range, from the exclamation mark to the tilde.
    /// The blank lies just below that range and is refused, and an empty text is reported as not
    /// set instead of as a wrong length.
    /// </summary>
    [Theory]
    [InlineData("Zolvani-TestKey!", null)]
    [InlineData("!\"#$%&'()*+,-./~", null)]
    [InlineData("", "not set")]
    [InlineData("fifteen-chars!!", "15 characters")]
    [InlineData("seventeen-chars!!", "17 characters")]
    [InlineData("sixteen chars é!", "not printable ASCII")]
    [InlineData("with a blank 16c", "not printable ASCII")]
    public void A_secret_setting_is_exactly_sixteen_printable_ascii_characters(string text, string? problem)
    {
        var found = Encryption.SecretProblem(text);
        if (problem is null)
        {
            Assert.Null(found);
            Assert.Equal(Encoding.ASCII.GetBytes(text), Encryption.SecretBytes(text));
        }
        else
        {
            Assert.Contains(problem, found);
            // The message must not repeat the secret. Every string contains the empty one, so for
            // an empty text a null character is looked for instead.
            Assert.DoesNotContain(text.Length > 0 ? text : "\0", found!);
            Assert.Throws<ArgumentException>(() => Encryption.SecretBytes(text));
        }
    }
}
