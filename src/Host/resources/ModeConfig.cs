/// <summary>The mode configuration ("ModeConfig"): feature switches.</summary>
[Engine.ScriptHidden]
public class ModeConfig
{
    /// <summary>
    /// Like the switches below, this is false until assigned, so a setting left out reads as off.
    /// </summary>
    public bool resModeDebug;
    public bool isRealLua;
    public bool openGuide;
    public bool openPath;
    public bool openPass;
    public bool resChinese;
    public bool openPack;
    public bool openEncrypt;
}
