/*
 * Checks the warning that ChannelKitListener logs for a pay callback: which JSON values it shows,
 * which it blanks and how long it may get. AuditOf sends a payload to onPaySuccess and returns the
 * single captured warning, so a missing or second one fails there. Parsed results are read from
 * the RecordingListener that the base class registers.
 */
using Vorn;
using Vorn.Engine;

namespace ChannelKit.Tests;

public sealed class PayAuditTests : ChannelKitTest
{
    private string AuditOf(string json)
    {
        Listener.onPaySuccess(json);
        return Assert.Single(Lines(LogType.Warning));
    }

    [Fact]
    public void Known_keys_keep_cleaned_values_and_the_rest_is_redacted()
    {
        // In msg, the value of sign is blanked from its opening quote up to the closing one, which
        // stays; the URL loses its query, and \r\n becomes two spaces.
        var line = AuditOf("""{"orderId":"A1","token":"tk-99","msg":"bad sign = 'abc123', see https://pay.example/cb?uid=5&sign=x\r\nend","cpOrderId":"o1","Extra":{"a":1}}""");
        Assert.Equal(
            "[MarubPay] onPaySuccess {\"orderId\":\"A1\",\"token\":\"[redacted]\",\"msg\":\"bad sign=[redacted]', see https://pay.example/cb?[redacted]  end\",\"cpOrderId\":\"o1\",\"Extra\":\"[redacted]\"}",
            line);
        var paid = Listener.Payments.Single();
        Assert.Equal(("o1", "A1", ""), (paid.cpOrderId, paid.orderId, paid.extraParam));
    }

    [Theory]
    [InlineData("uid:1234", "uid=[redacted]")]
    [InlineData("USERID = \"77\"", "USERID=[redacted]\"")]
    [InlineData("x md5sign=ff;y", "x md5sign=[redacted];y")]
    [InlineData("accesstoken:abc,next", "accesstoken=[redacted],next")]
    [InlineData("extrasParams=a|b}", "extrasParams=[redacted]}")]
    [InlineData("http://h/p?q=1 rest", "http://h/p?[redacted] rest")]
    [InlineData(null, "")]
    public void Cleaning_blanks_credentials_and_queries(string? value, string expected)
    {
        // A colon or spaced "=" comes out as a plain "=", and blanking stops before a delimiter:
        // "x md5sign=ff;y" keeps ";y".
        Assert.Equal(expected, ChannelKitListener.Clean(value));
    }

    [Fact]
    public void A_long_message_is_cut_to_512_characters()
    {
        var line = AuditOf("{\"message\":\"" + new string('m', 600) + "\"}");
        Assert.Equal("[MarubPay] onPaySuccess {\"message\":\"" + new string('m', 512) + "[truncated]\"}", line);
    }

    public static TheoryData<string> HostilePayloads => new()
    {
        new string('[', 5000) + new string(']', 5000),
        "{\"msg\":\"" + new string('x', 1 << 20) + "\"}",
        "{\"" + new string('k', 1 << 20) + "\":1}",
        "{\"orderId\":\"A1\",",
        "\"just text\"",
        "",
    };

    [Theory]
    [MemberData(nameof(HostilePayloads))]
    public void Hostile_payloads_give_one_bounded_warning_and_still_report(string payload)
    {
        Listener.onPayFailed(payload);
        var line = Assert.Single(Lines(LogType.Warning));
        // The bound holds even for payloads of over 1048576 characters, and the callback must
        // arrive although some payloads are not valid JSON.
        Assert.True(line.Length <= 200 + ChannelKitListener.AuditTextMax, line.Length.ToString());
        Assert.Empty(Lines(LogType.Error));
        Assert.Empty(Lines(LogType.Exception));
        Assert.Equal("PayFailed", Listener.Got.Single().callback);
    }
}
