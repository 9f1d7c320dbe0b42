using System.Security.Cryptography;

namespace Ravo.Pack;

/// <summary>
/// The ECDSA P-256 key pair that signs a release's plain resource list. The private key stays in a PEM file of the
/// publisher's (mode 0600); the player is built with the public key. Neither the key nor its file's text is ever
/// written to the console or into an error message.
/// </summary>
public static class SigningKey
{
    /// <summary>Appended to the signed file's name: res_list_all.txt.sig beside res_list_all.txt.</summary>
    public const string SignatureSuffix = ".sig";

    /// <summary>A PEM key is a few hundred bytes; anything past this is not one (and /dev/zero never ends).</summary>
    public const int MaxKeyFileBytes = 64 * 1024;

    const string P256Oid = "1.2.840.10045.3.1.7";
    const string Needed = "the signing key must be an unencrypted ECDSA P-256 private key in PEM (PRIVATE KEY or EC PRIVATE KEY), such as ravo-pack --new-key writes";

    /// <summary>Reads a PEM private key; anything else raises <see cref="PackException"/> with one line naming the file.</summary>
    public static ECDsa Load(string file)
    {
        if (!File.Exists(file)) throw Refuse(file, "no such file");
        string text;
        try { text = Engine.CappedFile.ReadAllText(file, MaxKeyFileBytes); }
        catch (Engine.FileTooLargeException) { throw Refuse(file, $"it holds more than {Engine.CappedFile.Describe(MaxKeyFileBytes)} or never ends, so it is not a key file"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"{file}: the signing key cannot be read ({e.Message})");
        }

        string? label = null;
        byte[]? der = null;
        bool encrypted = false;
        ReadOnlySpan<char> rest = text;
        while (PemEncoding.TryFind(rest, out var fields))
        {
            var found = rest[fields.Label].ToString();
            if (found is "PRIVATE KEY" or "EC PRIVATE KEY")
            {
                if (der != null) throw Refuse(file, "it holds more than one private key");
                label = found;
                der = Convert.FromBase64String(rest[fields.Base64Data].ToString());
            }
            else if (found == "ENCRYPTED PRIVATE KEY") encrypted = true;
            rest = rest[fields.Location.End..];
        }
        if (der == null) throw Refuse(file, encrypted ? "it is encrypted with a passphrase" : "it holds no PEM private key");

        var key = ECDsa.Create();
        try
        {
            if (label == "PRIVATE KEY") key.ImportPkcs8PrivateKey(der, out _);
            else key.ImportECPrivateKey(der, out _);
            var curve = key.ExportParameters(includePrivateParameters: false).Curve;
            if (!curve.IsNamed || curve.Oid.Value != P256Oid)
                throw Refuse(file, $"it is an EC key on another curve ({curve.Oid.FriendlyName ?? curve.Oid.Value ?? "explicit parameters"})");
            return key;
        }
        catch (CryptographicException)
        {
            key.Dispose();
            throw Refuse(file, "it is not an EC key (RSA, Ed25519 or damaged?)");
        }
        catch
        {
            key.Dispose();
            throw;
        }
        finally { CryptographicOperations.ZeroMemory(der); }
    }

    static PackException Refuse(string file, string why) => new($"{file}: {why}; {Needed}");

    /// <summary>Base64 of the IEEE P1363 signature (r and s, 64 bytes) of SHA-256 over exactly <paramref name="data"/>.</summary>
    public static string Sign(ECDsa key, byte[] data) => Convert.ToBase64String(key.SignData(data, HashAlgorithmName.SHA256));

    /// <summary>
    /// Makes a new key pair: PREFIX.pem (the private key, PKCS#8 PEM, readable by its owner only) and PREFIX.pub (one
    /// line: base64 of the public key's SubjectPublicKeyInfo). Returns that line. Existing files are never replaced:
    /// losing a key that shipped players trust is not something to do by accident.
    /// </summary>
    public static string CreatePair(string prefix)
    {
        string pem = prefix + ".pem", pub = prefix + ".pub";
        foreach (var f in new[] { pem, pub })
            if (File.Exists(f)) throw new PackException($"{f}: exists; remove it or choose another prefix (a new key would replace the one players trust)");
        var dir = Path.GetDirectoryName(Path.GetFullPath(pem))!;
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var publicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        var secret = key.ExportPkcs8PrivateKey();
        char[] text = PemEncoding.Write("PRIVATE KEY", secret);
        try
        {
            Directory.CreateDirectory(dir);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(pem, options))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(text);
                writer.Write('\n');
            }
            // Exactly 0600, whatever the umask took away.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(pem, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            try { File.WriteAllText(pub, publicKey + "\n"); }
            catch
            {
                File.Delete(pem); // half a pair is no use
                throw;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"{prefix}: cannot write the key pair ({e.Message})");
        }
        finally
        {
            CryptographicOperations.ZeroMemory(secret);
            Array.Clear(text);
        }
        return publicKey;
    }
}
