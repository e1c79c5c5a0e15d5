/*
 * Checks the JSON view of encoded messages: control characters must be escaped so that a parser
 * restores them, and incomplete MessagePack must yield an error text.
 */
using Newtonsoft.Json.Linq;
using Novaro.Player.Codecs;

namespace Novaro.Player.Tests.Codecs;

public class JsonViewTests
{
    [Fact]
    public void RequestsShowAsParseableJsonWithControlCharactersEscaped()
    {
        var request = new UserStatusRequest();
        request.AttachAnalytics("a\u0001b\nc\"d\u001f");
        var json = MessageCodec.ToJson(MessageCodec.Encode(request));

        Assert.DoesNotContain(json, c => c < 0x20);
        var parsed = JArray.Parse(json);
        Assert.Equal("050001", (string?)parsed[0]!["id"]);
        Assert.Equal("a\u0001b\nc\"d\u001f", (string?)parsed[1]!["json"]);
    }

    [Fact]
    public void BytesThatAreNotMessagePackGiveAnErrorInsteadOfThrowing()
    {
        // 82 promises two pairs but only a key's header follows. ToJson has no error result, so it
        // returns the text TryToJson reports.
        Assert.False(MessageCodec.TryToJson(Wire.Bytes("82 a1"), out var json, out var error));
        Assert.Equal("", json);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Equal(error, MessageCodec.ToJson(Wire.Bytes("82 a1")));
    }
}
