using System.Security.Cryptography;
using Engine;

namespace HotFix;

/// <summary>
/// The optional signature of a release's resource list: with a public key in the build (setting RavoUpdateKey,
/// base64 of an ECDSA P-256 SubjectPublicKeyInfo), a list is trusted only when "res_list_all.txt.sig" holds a valid
/// signature of its exact bytes; the digests in the list then vouch for every file it names.
/// </summary>
[ScriptHidden]
public static class UpdateSignature
{
    public const string SignatureSuffix = ".sig";

    /// <summary>The configured public key; empty means lists are not signed.</summary>
    public static string PublicKey { get; internal set; } = Ravo.BuildSettings.Get("RavoUpdateKey", "");

    public static bool IsRequired => PublicKey.Length > 0;

    /// <summary>True when <paramref name="signature"/> (base64 text) signs <paramref name="data"/> under the key.</summary>
    public static bool Verify(byte[] data, string? signature)
    {
        if (string.IsNullOrWhiteSpace(signature)) return false;
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(PublicKey.Trim()), out _);
            if (key.KeySize != 256)
            {
                Log.Error("RavoUpdateKey is not a P-256 key: every update is refused");
                return false;
            }
            return key.VerifyData(data, Convert.FromBase64String(signature.Trim()), HashAlgorithmName.SHA256);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            Log.Error("Resource list signature check failed: " + e.Message);
            return false;
        }
    }
}
