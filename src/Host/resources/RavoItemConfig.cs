/// <summary>One file of the resource list.</summary>
[Engine.ScriptHidden]
public class RavoItemConfig
{
    public int index;
    /// <summary>Path below the "Korat" folder of a storage area, and below the release's base address on the server.</summary>
    public string? path;
    /// <summary>The resource name code looks files up by; unique within a list.</summary>
    public string? name;
    public string? md5;
    public long length;
    public int encodeType;
    public string? time;
    public bool isDown;
    public int packType;
    /// <summary>CRC-32 the bundle is checked against; 0 = no check.</summary>
    public uint start;
    /// <summary>Byte offset at which the bundle data begins inside the file.</summary>
    public ulong end;
    public bool isLua;
}
