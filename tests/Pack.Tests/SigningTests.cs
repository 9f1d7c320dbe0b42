using System.Security.Cryptography;
using System.Text;

namespace Ravo.Pack.Tests;

public class SigningTests : IDisposable
{
    readonly ContentFolder _c = new();

    public SigningTests()
    {
        _c.Put("UI/a.txt", "a").Put("Lua/Main.lua", "print(1)");
    }

    public void Dispose() => _c.Dispose();

    string Key(string name, string pem)
    {
        var file = Path.Combine(_c.Root, name);
        File.WriteAllText(file, pem);
        return file;
    }

    string ServerRes => Path.Combine(_c.Out, "server", "res", "1.2.3");

    static ECDsa PublicKey(string base64)
    {
        var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(base64), out _);
        return key;
    }

    // The signature must verify over the list's exact bytes, whichever PEM form holds the key.
    public static TheoryData<string> KeyForms => new() { "pkcs8", "ec", "ec-with-parameters" };

    [Theory]
    [MemberData(nameof(KeyForms))]
    public void The_signature_verifies_with_the_public_key_over_the_exact_list_bytes(string form)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var pem = form switch
        {
            "pkcs8" => key.ExportPkcs8PrivateKeyPem(),
            "ec" => key.ExportECPrivateKeyPem(),
            // What openssl ecparam -genkey writes: the curve's parameters first, then the key.
            _ => "-----BEGIN EC PARAMETERS-----\nBggqhkjOPQMBBw==\n-----END EC PARAMETERS-----\n" + key.ExportECPrivateKeyPem(),
        };
        _c.Pack();
        var unsigned = ContentFolder.Files(_c.Out);
        var summary = _c.Pack("--sign-key", Key("key.pem", pem));

        var text = File.ReadAllText(Path.Combine(ServerRes, "res_list_all.txt.sig"));
        Assert.Matches("^[A-Za-z0-9+/]+={0,2}$", text);
        var signature = Convert.FromBase64String(text);
        Assert.Equal(64, signature.Length);
        var list = File.ReadAllBytes(Path.Combine(ServerRes, "res_list_all.txt"));
        using var pub = PublicKey(Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
        Assert.True(pub.VerifyData(list, signature, HashAlgorithmName.SHA256));
        list[^2] ^= 1;
        Assert.False(pub.VerifyData(list, signature, HashAlgorithmName.SHA256));

        // Signing adds the signature and changes nothing else.
        var signed = ContentFolder.Files(_c.Out);
        Assert.Equal(["server/res/1.2.3/res_list_all.txt.sig"], signed.Keys.Except(unsigned.Keys));
        Assert.All(unsigned, f => Assert.Equal(f.Value, signed[f.Key]));
        Assert.True(summary.Signed);
    }

    public static TheoryData<string, string> BadKeys()
    {
        using var rsa = RSA.Create(2048);
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        using var p256 = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var pbe = new PbeParameters(PbeEncryptionAlgorithm.Aes256Cbc, HashAlgorithmName.SHA256, 1000);
        return new()
        {
            { rsa.ExportPkcs8PrivateKeyPem(), "it is not an EC key" },
            { p384.ExportPkcs8PrivateKeyPem(), "it is an EC key on another curve (ECDSA_P384)" },
            { p384.ExportECPrivateKeyPem(), "it is an EC key on another curve (ECDSA_P384)" },
            { p256.ExportSubjectPublicKeyInfoPem(), "it holds no PEM private key" },
            { p256.ExportEncryptedPkcs8PrivateKeyPem("secret", pbe), "it is encrypted with a passphrase" },
            { p256.ExportPkcs8PrivateKeyPem() + "\n" + p256.ExportECPrivateKeyPem(), "it holds more than one private key" },
            { "-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----\n", "it is not an EC key" },
            { "not a key at all", "it holds no PEM private key" },
            { "@missing", "no such file" },
            // Read with a cap, not trusting the reported length: /dev/zero reports 0 and never ends.
            { "@/dev/zero", "it holds more than 64 KB or never ends, so it is not a key file" },
            { p256.ExportPkcs8PrivateKeyPem() + new string('\n', 64 * 1024), "it holds more than 64 KB or never ends, so it is not a key file" },
        };
    }

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void A_key_that_is_not_a_P256_private_key_stops_the_packer_before_anything_is_written(string pem, string reason)
    {
        Directory.CreateDirectory(Path.Combine(_c.Out, "server"));
        File.WriteAllText(Path.Combine(_c.Out, "server", "old"), "an earlier release");
        var file = pem switch
        {
            "@missing" => Path.Combine(_c.Root, "missing.pem"),
            ['@', '/', ..] => pem[1..],
            _ => Key("key.pem", pem),
        };
        var e = Assert.Throws<PackException>(() => _c.Pack("--sign-key", file));
        Assert.StartsWith($"{file}: {reason}", e.Message);
        Assert.EndsWith("; the signing key must be an unencrypted ECDSA P-256 private key in PEM (PRIVATE KEY or EC PRIVATE KEY), such as ravo-pack --new-key writes", e.Message);
        Assert.Equal(["server/old"], ContentFolder.Files(_c.Out).Keys);
    }

    [Fact]
    public void A_new_key_pair_signs_a_release_that_its_public_key_verifies()
    {
        var prefix = Path.Combine(_c.Root, "keys", "ravo");
        var made = PackTests.Run("--new-key", prefix);
        Assert.Equal((0, ""), (made.Code, made.Err));

        var pubLines = File.ReadAllText(prefix + ".pub").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var publicKey = Assert.Single(pubLines);
        Assert.Contains($"dotnet build -p:RavoUpdateKey={publicKey}", made.Out);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(prefix + ".pem"));
        var pem = File.ReadAllText(prefix + ".pem");
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----\n", pem);
        var secretBody = pem.Split('\n')[1];
        Assert.DoesNotContain(secretBody, made.Out);
        using (var loaded = SigningKey.Load(prefix + ".pem"))
            Assert.Equal(publicKey, Convert.ToBase64String(loaded.ExportSubjectPublicKeyInfo()));

        var packed = PackTests.Run("--content", _c.Content, "--out", _c.Out, "--version", "1.2.3", "--sign-key", prefix + ".pem", "--quiet");
        Assert.Equal(0, packed.Code);
        Assert.DoesNotContain(secretBody, packed.Out + packed.Err);
        using var pub = PublicKey(publicKey);
        var signature = Convert.FromBase64String(File.ReadAllText(Path.Combine(ServerRes, "res_list_all.txt.sig")));
        Assert.True(pub.VerifyData(File.ReadAllBytes(Path.Combine(ServerRes, "res_list_all.txt")), signature, HashAlgorithmName.SHA256));

        // A second run never replaces a key that players may already trust; --new-key packs nothing.
        var again = PackTests.Run("--new-key", prefix);
        Assert.Equal(1, again.Code);
        Assert.Equal($"ravo-pack: {prefix}.pem: exists; remove it or choose another prefix (a new key would replace the one players trust)", again.Err.Trim());
        Assert.Equal(pem, File.ReadAllText(prefix + ".pem"));
        var mixed = PackTests.Run("--new-key", prefix + "2", "--content", _c.Content);
        Assert.Equal(2, mixed.Code);
        Assert.StartsWith("ravo-pack: --new-key makes a key pair and packs nothing; --content does not go with it", mixed.Err);
        Assert.False(File.Exists(prefix + "2.pem"));
    }
}
