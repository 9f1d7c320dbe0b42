using Engine;
namespace Ravo.Sdk;

/// <summary>The role record the channel SDK takes with role reports (created, entered a server, levelled up). All texts.</summary>
[ScriptHidden]
public sealed class ChannelRole
{
    public string balance = "";
    public string roleId = "";
    public string roleLevel = "";
    public string roleName = "";
    /// <summary>Null when the scripts sent no party name.</summary>
    public string? partyName;
    public string serverId = "";
    public string serverName = "";
    public string vip = "";
    public string roleCreateTime = "";
    public string gender = "";
    public string power = "";
    public string partyId = "";
    public string professionId = "";
    public string partyRoleId = "";
    public string profession = "";
    public string partyRoleName = "";
    public string friendList = "";

    public override string ToString() =>
        $"roleId={roleId} roleName={roleName} roleLevel={roleLevel} serverId={serverId} serverName={serverName} " +
        $"vip={vip} balance={balance} power={power} partyName={partyName ?? "(none)"} partyId={partyId} " +
        $"partyRoleId={partyRoleId} partyRoleName={partyRoleName} profession={profession} professionId={professionId} " +
        $"gender={gender} roleCreateTime={roleCreateTime} friendList={friendList}";
}
