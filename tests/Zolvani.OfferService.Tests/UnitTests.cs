/*
 * Checks the offer service from outside, through its public types: the reward ladder, request
 * signatures and API keys, the PNG encoder with the partner pictures, and settings parsing. Most
 * tests feed fixed inputs to one call and compare the result with values worked out by hand. The
 * PNG test instead takes the encoded file apart with its own chunk walk and checksum, so an error
 * in the encoder is not repeated by the check. Settings tests pass the environment in as a lookup
 * function, so variables set on the machine are not what they read.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Zolvani.OfferService.Art;
using Zolvani.OfferService.Catalogue;
using Zolvani.OfferService.Security;

namespace Zolvani.OfferService.Tests;

public class LadderTests
{
    /// <summary>
    /// The seconds belong to each level separately and add up: level 1 is reached at 60, level 2 at
    /// 60 + 120 = 180, level 3 at 180 + 300 = 480. So 179 s has earned only the first 20 coins and
    /// is 1 s short of level 2. Negative play counts like none at all.
    /// </summary>
    private static readonly RewardLevel[] ladder = [new(1, 60, 20), new(2, 120, 40), new(3, 300, 80)];

    [Theory]
    [InlineData(0, 0, 1, 60)]
    [InlineData(59, 0, 1, 1)]
    [InlineData(60, 20, 2, 120)]
    [InlineData(179, 20, 2, 1)]
    [InlineData(180, 60, 3, 300)]
    [InlineData(480, 140, 0, 0)]
    [InlineData(100_000, 140, 0, 0)]
    [InlineData(-500, 0, 1, 60)]
    public void A_level_is_earned_when_the_play_reaches_it_and_every_level_before(long played, long coins, int nextLevel, long remaining)
    {
        var progress = LadderProgress.Of(ladder, played);
        Assert.Equal(coins, progress.CoinsEarned);
        // NextLevel is null once the ladder is finished; the rows write that as 0, which no level
        // uses as its number.
        Assert.Equal(nextLevel, progress.NextLevel?.Level ?? 0);
        Assert.Equal(remaining, progress.RemainingUntilNextReward);
        // 20 + 40 + 80, the value of the whole ladder, which must not change with the time played.
        Assert.Equal(140, progress.TotalValue);
    }
}

public class SignatureTests
{
    private const string Secret = "partner-secret-0123456789";
    private static readonly byte[] body = Encoding.UTF8.GetBytes("""{"transactionId":"t1","seconds":60}""");

    /// <summary>
    /// The rows name a kind of signature instead of giving its text, because the text has to be
    /// computed from the secret and body first. Letter case in the hex is accepted; a malformed
    /// signature must give false, not an exception.
    /// </summary>
    [Theory]
    [InlineData("right", true)]
    [InlineData("upper-case hex", true)]
    [InlineData("one digit changed", false)]
    [InlineData("truncated", false)]
    [InlineData("not hex", false)]
    [InlineData("empty", false)]
    [InlineData("other secret", false)]
    public void Verify_takes_the_partners_signature_only(string kind, bool valid)
    {
        string right = Signatures.Sign(Secret, body);
        string given = kind switch
        {
            "right" => right,
            "upper-case hex" => right.ToUpperInvariant(),
            "one digit changed" => (right[0] == '0' ? "1" : "0") + right[1..],
            "truncated" => right[..62],
            "not hex" => new string('z', 64),
            "empty" => "",
            "other secret" => Signatures.Sign(Secret + "x", body),
            _ => throw new ArgumentException(kind),
        };
        Assert.Equal(valid, Signatures.Verify(Secret, body, given));
    }

    /// <summary>
    /// Matching is on the whole key and its case: a key one character short fails, and so does the
    /// same key in capitals. A null key is answered with false, so callers may pass on a missing
    /// key as it is.
    /// </summary>
    [Theory]
    [InlineData("key-number-one-000", true)]
    [InlineData("key-number-two-000", true)]
    [InlineData("key-number-one-00", false)]
    [InlineData("KEY-NUMBER-ONE-000", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Api_keys_match_exactly(string? key, bool known)
        => Assert.Equal(known, new ApiKeySet(["key-number-one-000", "key-number-two-000"]).Contains(key));
}

public class PngTests
{
    /// <summary>Width and height from a PNG's header, after checking its signature.</summary>
    public static (int width, int height) Size(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        // After the 8 signature bytes come the header chunk's length and type, 4 bytes each, so
        // width starts at byte 16 and height at byte 20, both big-endian.
        return (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }

    /// <summary>CRC-32 bit by bit (the encoder uses a table).</summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        // PNG's CRC starts with all bits set and is inverted at the end; leaving out either step
        // gives different checksums.
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            // Negating the low bit gives 0 or a mask of all ones, so the polynomial is applied
            // only when the bit shifted out was 1.
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }

    [Fact]
    public void The_encoder_keeps_every_pixel_and_checksums_every_chunk()
    {
        // Unequal sides make a mix-up of width and height show. The fixed random seed keeps the
        // pixels the same on every run.
        const int w = 5, h = 3;
        var rgba = new byte[w * h * 4];
        new Random(4).NextBytes(rgba);
        var png = Png.Encode(w, h, rgba);
        Assert.Equal((w, h), Size(png));

        var idat = new MemoryStream();
        // A chunk is length (4), type (4), data and CRC (4), hence the step of 12 + length. The
        // walk starts behind the signature.
        for (int at = 8; at < png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = Encoding.ASCII.GetString(png, at + 4, 4);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            // The checksum covers the type and the data but not the length field, so it runs over
            // 4 + length bytes from at + 4.
            Assert.Equal(Crc32(png.AsSpan(at + 4, 4 + length)), crc);
            if (type == "IDAT") idat.Write(png, at + 8, length);
            at += 12 + length;
        }
        // Writing left the position at the end; without the rewind the decompressor would find
        // nothing to read.
        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(inflated);
        var rows = inflated.ToArray();
        // Each row is one filter byte followed by 4 bytes a pixel: 3 * (1 + 20) = 63 bytes here.
        Assert.Equal(h * (1 + w * 4), rows.Length);
        for (int y = 0; y < h; y++)
        {
            // Filter 0 means the row is stored unfiltered, which is why the next check can compare
            // the bytes directly with the input.
            Assert.Equal(0, rows[y * (1 + w * 4)]);
            Assert.Equal(rgba.AsSpan(y * w * 4, w * 4).ToArray(), rows.AsSpan(y * (1 + w * 4) + 1, w * 4).ToArray());
        }
    }

    [Fact]
    public void Every_catalogue_game_has_its_own_pictures()
    {
        var settings = OfferSettings.Parse(OfferSettings.Defaults(), _ => null);
        // The pictures are turned into hex strings because Distinct compares byte arrays by
        // reference and would find even equal ones different.
        var icons = settings.Partners.Select(p => Convert.ToHexString(PartnerArt.Draw(p, 32, 32))).ToList();
        Assert.Equal(icons.Count, icons.Distinct().Count());
    }
}

public class SettingsTests
{
    private static readonly string defaults = OfferSettings.Defaults();

    [Fact]
    public void The_environment_overrides_the_file_and_secrets_stay_out_of_the_summary()
    {
        var env = new Dictionary<string, string>
        {
            [OfferSettings.PortVariable] = "6001",
            [OfferSettings.PostgresVariable] = "Host=127.0.0.1;Password=hunter2",
            [OfferSettings.ApiKeysVariable] = "first-key-123456, second-key-123456",
            [OfferSettings.SecretVariable("com.zolvani.partner.starcatch")] = "secret-from-the-environment",
        };
        // A variable missing from the dictionary comes back as null, which leaves the file's value
        // in force, as the bind address below shows.
        var s = OfferSettings.Parse(defaults, k => env.GetValueOrDefault(k));
        Assert.Equal(6001, s.Port);
        Assert.True(s.UsesPostgres);
        // The list is split at the comma and the space after it is trimmed; a key that kept the
        // space would not match exactly.
        Assert.Equal(["first-key-123456", "second-key-123456"], s.OfferWallApiKeys);
        Assert.Equal("secret-from-the-environment", s.Partner("com.zolvani.partner.starcatch")!.Secret);
        Assert.Equal("127.0.0.1", s.BindAddress);
        string summary = s.ToString();
        // Only the beginnings of most secrets are searched for, so a summary that printed a
        // shortened secret would fail too.
        foreach (var secret in new[] { "hunter2", "first-key", "secret-from", "dev-bubblepop" }) Assert.DoesNotContain(secret, summary);
    }

    /// <summary>
    /// Each row replaces one piece of the default settings with a bad value and gives a part of the
    /// message that must name it.
    /// </summary>
    [Theory]
    [InlineData("\"port\": 5380", "\"port\": 70000", "port 70000 is out of range")]
    [InlineData("\"bindAddress\": \"127.0.0.1\"", "\"bindAddress\": \"example.com\"", "not an IP address")]
    [InlineData("\"rewardedFillRate\": 1.0", "\"rewardedFillRate\": 1.5", "ads.rewardedFillRate 1.5 is outside 0-1")]
    [InlineData("\"errorRate\": 0.0", "\"errorRate\": -0.1", "ads.errorRate")]
    [InlineData("\"secret\": \"dev-starcatch-3f9a61c2d8e04b7a\"", "\"secret\": \"short\"", "starcatch: its secret is shorter than 16")]
    [InlineData("{ \"level\": 2, \"seconds\": 120, \"value\": 40 }", "{ \"level\": 3, \"seconds\": 120, \"value\": 40 }", "ladder level 2 is numbered 3")]
    [InlineData("{ \"level\": 1, \"seconds\": 60, \"value\": 20 }", "{ \"level\": 1, \"seconds\": 0, \"value\": 20 }", "ladder level 1 takes 0 s")]
    [InlineData("\"com.zolvani.partner.bubblepop\"", "\"com.zolvani.partner.starcatch\"", "listed twice")]
    [InlineData("\"packageName\": \"com.zolvani.partner.rocketrun\"", "\"packageName\": \"com.zolvani.partner.rocket run; rm -rf\"", "packageName must be")]
    [InlineData("[ \"zolvani-dev-offerwall-5b1e\" ]", "[]", "no offerWallApiKeys")]
    public void A_bad_value_stops_the_start_naming_it(string from, string to, string problem)
    {
        // Replace leaves the text unchanged when it finds nothing, so this catches a row that no
        // longer fits the defaults before it misleads.
        Assert.Contains(from, defaults);
        var ex = Assert.Throws<OfferSettingsException>(() => OfferSettings.Parse(defaults.Replace(from, to), _ => null));
        Assert.Contains(problem, ex.Message);
        // The development secrets and keys in the defaults contain this text, so finding it would
        // mean that the message quotes one.
        Assert.DoesNotContain("dev-", ex.Message);
    }

    [Fact]
    public void Broken_json_is_reported_by_position_without_its_text()
    {
        // The JSON ends inside the string that holds the password, the place where an error
        // message quoting its input would reveal it.
        var ex = Assert.Throws<OfferSettingsException>(() => OfferSettings.Parse("{ \"postgres\": \"Password=hunter2", _ => null));
        Assert.Contains("line 1", ex.Message);
        Assert.DoesNotContain("hunter2", ex.Message);
    }
}

/// <summary>The settings that ship in three places agree, so a fresh checkout plays end to end.</summary>
public class ShippedSettingsTests
{
    /// <summary>
    /// Climbs from the test's output folder to the one holding the solution file, so it works only
    /// when run from inside the checkout.
    /// </summary>
    private static string RepoFile(params string[] parts)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Zolvani.slnx"))) dir = dir.Parent;
        return Path.Combine([dir!.FullName, .. parts]);
    }

    [Fact]
    public void The_game_presents_keys_the_service_accepts_and_each_partner_signs_with_the_services_secret()
    {
        // The null lookups here and below keep environment overrides out on both sides, so the
        // shipped values themselves are compared.
        var service = OfferSettings.Parse(OfferSettings.Defaults(), _ => null);
        using var game = System.Text.Json.JsonDocument.Parse(File.ReadAllText(RepoFile("assets", "config", "settings.json")));
        Assert.True(new ApiKeySet(service.OfferWallApiKeys).Contains(game.RootElement.GetProperty("offerWallApiKey").GetString()));
        Assert.True(new ApiKeySet(service.AttributionApiKeys).Contains(game.RootElement.GetProperty("attributionApiKey").GetString()));
        Assert.Equal("", game.RootElement.GetProperty("offerServiceUrl").GetString());
        foreach (var partner in service.Partners)
            Assert.Equal(partner.Secret, PartnerGame.PartnerSettings.Secret(partner.PackageName, _ => null));
    }
}
