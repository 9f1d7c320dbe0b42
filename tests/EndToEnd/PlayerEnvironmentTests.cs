using Ravo.Player;

namespace Ravo.EndToEnd;

// In-process, so it logs into the world the player sessions share: never at the same time as them.
[Collection(nameof(HotUpdateFlowTests))]
public class PlayerEnvironmentTests
{
    // The host's settings from the environment reach the options handed to the host; unusable ones keep the default.
    [Theory]
    [InlineData("RAVO_DATE_URL", "http://127.0.0.1:9000/", "DateUrl", "http://127.0.0.1:9000/")]
    [InlineData("RAVO_SCRIPT_TIME_LIMIT", "2.5", "ScriptTimeLimitSeconds", "2.5")]
    [InlineData("RAVO_SCRIPT_TIME_LIMIT", "-1", "ScriptTimeLimitSeconds", "")]
    [InlineData("RAVO_LUA_MEMORY_LIMIT", "0", "LuaMemoryLimitMB", "0")]
    [InlineData("RAVO_LUA_MEMORY_LIMIT", "lots", "LuaMemoryLimitMB", "1024")]
    [InlineData("RAVO_LUA_UNSAFE", "1", "AllowUnsafeScripts", "True")]
    [InlineData("RAVO_LUA_UNSAFE", "yes", "AllowUnsafeScripts", "False")]
    [InlineData("RAVO_BASE_CFG", "5", "BaseCfg", "5")]
    [InlineData("RAVO_BASE_CFG", "0", "BaseCfg", "3")]
    [InlineData("RAVO_PUBLIC_IP_URL", "http://127.0.0.1/ip", "PublicIpUrl", "http://127.0.0.1/ip")]
    [InlineData("RAVO_PUBLIC_IP_URL", "ftp://ip", "PublicIpUrl", "https://api.ipify.org")]
    [InlineData("RAVO_DNS_ADDRESS", "1.1.1.1", "DnsAddress", "1.1.1.1")]
    [InlineData("RAVO_DNS_ADDRESS", "resolver", "DnsAddress", "8.8.8.8")]
    public void Environment_settings_become_host_options(string name, string value, string member, string expected)
    {
        var options = PlayerEnvironment.ReadHostOptions(n => n == name ? value : null, HostOptions.Default);
        var property = typeof(HostOptions).GetProperty(member)!;
        Assert.Equal(expected, Convert.ToString(property.GetValue(options), System.Globalization.CultureInfo.InvariantCulture) ?? "");
        // Nothing else changed: with that one member put back, the options are the defaults.
        var rest = options with { };
        property.SetValue(rest, property.GetValue(HostOptions.Default));
        Assert.Equal(HostOptions.Default, rest);
    }
}
