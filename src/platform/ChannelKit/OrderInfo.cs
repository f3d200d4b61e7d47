/*
 * Carries one order into Pay, where the simulator records a Copy so later edits leave the call
 * history unchanged.
 */
namespace ChannelKit;

/// <summary>An order handed to <see cref="ChannelKitSDK.Pay"/>.</summary>
public sealed class OrderInfo
{
    public string? goodsID;
    public string? goodsName;
    public string? goodsDesc;
    public string? quantifier;
    /// <summary>
    /// Echoed as cpOrderId in the simulator's default pay answer; null becomes empty text.
    /// </summary>
    public string? cpOrderID;
    public string? callbackUrl;
    public string? extrasParams;
    public double price;
    public double amount;
    public int count;

    /// <summary>A field-by-field copy.</summary>
    public OrderInfo Copy() => (OrderInfo)MemberwiseClone();
}
