namespace ChannelKit;

/// <summary>One call that reached the channel's Android side, with copies of the records it carried.</summary>
public sealed record ChannelKitCall(string method, OrderInfo? order = null, GameRoleInfo? role = null);
