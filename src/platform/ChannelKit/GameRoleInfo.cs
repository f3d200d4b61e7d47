/*
 * Holds role details as nullable text that is passed on unchecked. The simulator records a Copy
 * with each call, so a caller can reuse one instance without altering earlier records; the shallow
 * clone suffices only while no field holds a mutable object.
 */
namespace ChannelKit;

/// <summary>The role reported with a login, a level change or an order.</summary>
public sealed class GameRoleInfo
{
    public string? serverName;
    public string? serverID;
    public string? gameRoleName;
    public string? gameRoleID;
    public string? gameRoleBalance;
    public string? vipLevel;
    public string? gameRoleLevel;
    public string? partyName;
    public string? roleCreateTime;
    public string? fightPower;
    public string? profession;
    public string? gameRoleGender;
    public string? gameRolePower;
    public string? partyId;
    public string? professionId;
    public string? partyRoleId;
    public string? partyRoleName;
    public string? friendlist;

    /// <summary>A field-by-field copy.</summary>
    public GameRoleInfo Copy() => (GameRoleInfo)MemberwiseClone();
}
