using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Engine;

namespace Ravo;

/// <summary>
/// Byte order, scrambling and sequence numbers of the wire frame, and the per-connection key state of the one game
/// connection. The key state is touched by the main, receive and heartbeat threads, so it is read and written under
/// one lock.
/// </summary>
[ScriptHidden]
public static class MsgTool
{
    /// <summary>True on little-endian hosts: integers are byte-reversed to reach network order.</summary>
    public static readonly bool isLittleEndian = BitConverter.IsLittleEndian;

    public const int LENGTH_SIZE = 4;
    public const int CMD_SIZE = 4;
    public const int KEY_SIZE = 4;

    /// <summary>The stride shared with the server when none is configured.</summary>
    public const int DEFAULT_BASE_CFG = 3;

    /// <summary>The player's environment setting for <see cref="BASE_CFG"/>.</summary>
    public const string BASE_CFG_ENV = "RAVO_BASE_CFG";

    static readonly object s_keyLock = new();

    /// <summary>The scrambling key: the first body's length, then the connection key.</summary>
    public static int publicKey;
    /// <summary>The sequence counter; 0 until the connection key arrives.</summary>
    public static int privateKey;
    /// <summary>The first body of this connection has not been handled yet.</summary>
    public static bool first = true;

    /// <summary>
    /// The scrambling stride: every body byte whose index is a multiple of it is scrambled. Client and server must
    /// agree; <see cref="HostOptions.BaseCfg"/> (the player sets it from RAVO_BASE_CFG), read and written here.
    /// </summary>
    public static int BASE_CFG
    {
        get => HostOptions.Current.BaseCfg;
        set => HostOptions.Current = HostOptions.Current with { BaseCfg = value };
    }

    /// <summary>The stride a setting's text names; the default, with a warning, when it names none.</summary>
    public static int ParseBaseCfg(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return DEFAULT_BASE_CFG;
        if (int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) return n;
        Log.Warning($"{BASE_CFG_ENV}='{text}' is not a whole number above 0; the stride stays {DEFAULT_BASE_CFG}.");
        return DEFAULT_BASE_CFG;
    }

    /// <summary>Forgets the previous connection's keys; called at each connect.</summary>
    public static void Init()
    {
        lock (s_keyLock)
        {
            publicKey = 0;
            privateKey = 0;
            first = true;
        }
    }

    /// <summary>A new message being assembled, with length 0.</summary>
    public static MessageInfo CreateMessage() => new();

    /// <summary>Takes the connection key from a received key field; only the first non-zero key after Init counts.</summary>
    public static void SetPrivateKey(int key)
    {
        lock (s_keyLock)
        {
            if (privateKey != 0) return;
            publicKey = key;
            privateKey = key;
        }
    }

    /// <summary>The next sequence number: the counter is increased by one and the new value returned.</summary>
    public static int GetPrivateKey()
    {
        lock (s_keyLock) return unchecked(++privateKey);
    }

    /// <summary>Scrambles (or unscrambles: the same operation) a whole body in place.</summary>
    public static void HandleMsg(byte[] bytes) => HandleMsg(bytes.AsSpan());

    internal static void HandleMsg(Span<byte> body)
    {
        byte key;
        lock (s_keyLock)
        {
            if (first)
            {
                first = false;
                publicKey = body.Length;
            }
            key = (byte)publicKey;
        }
        Scramble(body, key, BASE_CFG);
    }

    /// <summary>XORs every byte whose index is a multiple of <paramref name="stride"/> with <paramref name="key"/>.</summary>
    internal static void Scramble(Span<byte> body, byte key, int stride)
    {
        if (key == 0) return;
        for (int i = 0; i < body.Length; i += stride) body[i] ^= key;
    }

    /// <summary>The big-endian 32-bit integer at <paramref name="index"/>.</summary>
    public static int ReadInt(byte[] bytes, int index = 0) => BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(index, 4));

    /// <summary>The four big-endian bytes of <paramref name="data"/>.</summary>
    public static byte[] WriteInt(int data)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, data);
        return b;
    }

    /// <summary>A copy of the bytes from <paramref name="index"/> to the end.</summary>
    public static byte[] ReadByte(byte[] bytes, int index = 0) => bytes.AsSpan(index).ToArray();

    /// <summary>Reverses <paramref name="bytes"/> in place on little-endian hosts (host order to network order and back).</summary>
    public static byte[] Reverse(byte[] bytes)
    {
        if (isLittleEndian) Array.Reverse(bytes);
        return bytes;
    }

    /// <summary>
    /// Hexadecimal text to bytes, two digits per byte, spaces ignored, either letter case. An odd number of digits
    /// or a character that is not a hexadecimal digit throws <see cref="FormatException"/>, so a bad payload is
    /// refused whole rather than sent cut short.
    /// </summary>
    public static byte[] StrToHexByte(string hexString)
    {
        hexString ??= "";
        var digits = hexString.Contains(' ') ? hexString.Replace(" ", "") : hexString;
        if ((digits.Length & 1) != 0) throw new FormatException($"odd number of hexadecimal digits ({digits.Length})");
        try { return Convert.FromHexString(digits); }
        catch (FormatException)
        {
            foreach (char c in digits)
                if (!char.IsAsciiHexDigit(c)) throw new FormatException($"'{c}' is not a hexadecimal digit");
            throw;
        }
    }

    public static byte[] StrToUtf8Byte(string msg) => Encoding.UTF8.GetBytes(msg ?? "");
}
