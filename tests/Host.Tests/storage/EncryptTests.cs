/*
 * Checks RavoEncrypt's DES and AES helpers against fixed ciphertexts and then decrypts them back,
 * so a changed key, mode or padding fails here, as would stored data made with the old settings.
 * The last test covers lengths, empty input and broken blocks.
 */
using System.Security.Cryptography;
using System.Text;
using Tool;

namespace Ravo.Tests;

public class EncryptTests
{
    // Vectors from openssl enc (-des-cbc, -aes-128-ecb) with the default keys as UTF-16LE bytes.
    [Theory]
    [InlineData("hello ravo", "e6625afeff917ec904ea53d2033a6ba9")]
    [InlineData("", "37de671c59f04c96")]
    [InlineData("12345678", "f90465509b724159389a5f525b90cd84")]
    public void Des_matches_openssl_and_round_trips(string plain, string hex)
    {
        // Padding always adds at least one byte: 10 bytes become 16, an empty text becomes one
        // 8-byte block, and 8 bytes become 16.
        var bytes = Encoding.ASCII.GetBytes(plain);
        Assert.Equal(hex, Convert.ToHexStringLower(RavoEncrypt.DESEncrypt(bytes)));
        var back = RavoEncrypt.DESDecrypt(Convert.FromHexString(hex));
        Assert.Equal(plain, Encoding.ASCII.GetString(back));
    }

    /// <summary>
    /// The 16-character text fills a block exactly and so gains a whole block of padding, giving 32
    /// bytes or 64 hex digits.
    /// </summary>
    [Theory]
    [InlineData("hello ravo", "b05718f75335e1c4143e776ea35a465d")]
    [InlineData("0123456789abcdef", "02c0cab248eb6ddc2260b4f8c7c59a42ace1b32d79fffab95897d4c409e2c2cc")]
    public void Aes_matches_openssl_and_round_trips(string plain, string hex)
    {
        Assert.Equal(hex, Convert.ToHexStringLower(RavoEncrypt.ECBEncrypt(Encoding.ASCII.GetBytes(plain))));
        Assert.Equal(plain, Encoding.ASCII.GetString(RavoEncrypt.ECBDecrypt(Convert.FromHexString(hex))));
    }

    [Fact]
    public void Lengths_empty_inputs_and_broken_blocks()
    {
        Assert.Equal(8, RavoEncrypt.DESEncrypt(new byte[7]).Length);
        Assert.Equal(16, RavoEncrypt.DESEncrypt(new byte[8]).Length);
        var empty = Array.Empty<byte>();
        // Empty input comes back as the same array here, whereas DESEncrypt turns it into a
        // padding block.
        Assert.Same(empty, RavoEncrypt.ECBEncrypt(empty));
        Assert.Same(empty, RavoEncrypt.DESDecrypt(empty));
        // Ten bytes are a multiple of neither the 8-byte DES block nor the 16-byte AES block.
        Assert.ThrowsAny<CryptographicException>(() => RavoEncrypt.DESDecrypt(new byte[10]));
        Assert.ThrowsAny<CryptographicException>(() => RavoEncrypt.ECBDecrypt(new byte[10]));
        Assert.Throws<ArgumentNullException>(() => RavoEncrypt.DESEncrypt(null!));
    }
}
