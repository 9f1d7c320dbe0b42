using System.Security.Cryptography;
using System.Text;

namespace Tool;

/// <summary>
/// One-shot DES-CBC and AES-128-ECB transforms with PKCS#7 padding, as the shipped data files use them.
/// The key texts are build settings (never logged); their key bytes are the texts in UTF-16 little-endian.
/// Errors (wrong length, bad padding) are raised to the caller. Safe on any thread.
/// </summary>
[Engine.ScriptHidden]
public static class RavoEncrypt
{
    public static readonly string DES_KEY = Ravo.BuildSettings.Get("RavoDesKey", "qomt");
    public static readonly string DES_IV = Ravo.BuildSettings.Get("RavoDesIv", "dawk");
    public static string DEL_KEY = Ravo.BuildSettings.Get("RavoAesKey", "vortakel");

    static byte[] KeyBytes(string text) => Encoding.Unicode.GetBytes(text);

    public static byte[] DESEncrypt(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
#pragma warning disable SYSLIB0021, CA5351 // the data files are DES-encrypted; the format is not ours to change
        using var des = DES.Create();
#pragma warning restore SYSLIB0021, CA5351
        des.Key = KeyBytes(DES_KEY);
        return des.EncryptCbc(data, KeyBytes(DES_IV), PaddingMode.PKCS7);
    }

    public static byte[] DESDecrypt(byte[] data)
    {
        if (data == null || data.Length == 0) return data!;
#pragma warning disable SYSLIB0021, CA5351
        using var des = DES.Create();
#pragma warning restore SYSLIB0021, CA5351
        des.Key = KeyBytes(DES_KEY);
        return des.DecryptCbc(data, KeyBytes(DES_IV), PaddingMode.PKCS7);
    }

    public static byte[] ECBEncrypt(byte[] data)
    {
        if (data == null || data.Length == 0) return data!;
        using var aes = Aes.Create();
        aes.Key = KeyBytes(DEL_KEY);
        return aes.EncryptEcb(data, PaddingMode.PKCS7);
    }

    public static byte[] ECBDecrypt(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var aes = Aes.Create();
        aes.Key = KeyBytes(DEL_KEY);
        return aes.DecryptEcb(data, PaddingMode.PKCS7);
    }
}
