using System.Security.Cryptography;
using Engine;

/// <summary>
/// The local account the desktop SDK stand-ins log in with: a user id and a device id made once per install
/// and kept in the settings store, the OS user name (or the setting <see cref="UserNameKey"/>), and a fresh
/// random token per login that is never stored.
/// </summary>
[ScriptHidden]
public static class DesktopAccount
{
    public const string UserIdKey = "desktop_sdk_user_id";
    public const string DeviceIdKey = "desktop_sdk_device_id";
    /// <summary>When set, the user name logins report instead of the OS user name.</summary>
    public const string UserNameKey = "desktop_sdk_user_name";

    public static string UserId => Stable(UserIdKey, "desktop-");

    public static string DeviceId => Stable(DeviceIdKey, "");

    public static string UserName
    {
        get
        {
            var name = Settings.GetString(UserNameKey);
            if (name.Length > 0) return name;
            try { name = Environment.UserName; }
            catch (PlatformNotSupportedException) { name = ""; }
            return name.Length > 0 ? name : "player";
        }
    }

    /// <summary>A new login token: 32 random bytes as hexadecimal.</summary>
    public static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    static string Stable(string key, string prefix)
    {
        var id = Settings.GetString(key);
        if (id.Length > 0) return id;
        id = prefix + Guid.NewGuid().ToString("N");
        Settings.SetString(key, id);
        Settings.Save();
        return id;
    }
}
