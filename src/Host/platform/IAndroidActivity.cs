using Engine;
/// <summary>
/// The Android activity class the Android bridge binds ("com.kelvo.slg.GameAppActivity"): one static entry
/// that takes a command. It answers later, by a native-to-script message to the host node and method named
/// in the command's wrapper (<see cref="Ravo.Sdk.NativeMessage"/>).
/// </summary>
[ScriptHidden]
public interface IAndroidActivity
{
    /// <summary><paramref name="json"/> is the wrapper {"hostObjName","hostMethodName","jsonInfo"}.</summary>
    void CallMethodByCmd(string json, int cmd);
}
