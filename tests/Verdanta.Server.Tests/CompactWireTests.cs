using System.Text.Json;
using System.Text.Json.Nodes;
using MessagePack;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Verdanta.Platform.Cloud;
using Verdanta.Server.Tests.Support;

namespace Verdanta.Server.Tests;

/// <summary>
/// The compact form of the realtime channel: JSON values in MessagePack, given back as the same JSON,
/// beside the plain JSON form on the same server.
/// </summary>
public sealed class CompactWireTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private TestServer Server => fixture.Server;

    // JSON text, the JSON it comes back as, and the MessagePack bytes it takes.
    public static TheoryData<string, string, int> Values => new()
    {
        { "42", "42", 1 },
        { "-1", "-1", 1 },
        { "300", "300", 3 },
        { "18446744073709551615", "18446744073709551615", 9 },
        { "-9223372036854775808", "-9223372036854775808", 9 },
        { "0.1", "0.1", 9 },
        { "-0", "-0", 9 },
        // Numbers whose text no int or double gives back are carried as their text.
        { "1.0", "1.0", 6 },
        { "1e400", "1e400", 8 },
        { "12345678901234567890123", "12345678901234567890123", 26 },
        { new string('9', 2000), new string('9', 2000), 2004 },
        { "\"caf\\u00e9\"", "\"café\"", 6 },
        { "\"\\ud83c\\udf3f \\\"q\\\"\"", "\"\\uD83C\\uDF3F \\\"q\\\"\"", 9 },
        { "\"\"", "\"\"", 1 },
        { "{}", "{}", 1 },
        { "[]", "[]", 1 },
        { "{\"b\":1,\"a\":[true,false,null]}", "{\"b\":1,\"a\":[true,false,null]}", 10 },
        { "[[\"l3\",\"AB\",0,\"CD\",0],[\"l4\",\"board/AB\",0]]", "[[\"l3\",\"AB\",0,\"CD\",0],[\"l4\",\"board/AB\",0]]", 27 },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void AJsonValueComesBackAsTheSameJson(string json, string back, int bytes)
    {
        var packed = JsonMessagePack.ToMessagePack(System.Text.Encoding.UTF8.GetBytes(json));
        Assert.Equal(bytes, packed.Length);
        Assert.Equal(back, JsonMessagePack.ToJson(packed));
    }

    // Texts read as hub arguments: the functions' names are shared elements, anything near them is read as itself.
    [Theory]
    [InlineData("MakeHuntMove")]
    [InlineData("MakeDashMove")]
    [InlineData("MakeHuntMov")]
    [InlineData("MakeHuntMoveX")]
    [InlineData("makehuntmove")]
    [InlineData("")]
    [InlineData("a text well beyond the length of any function name")]
    public void AnArgumentTextReadsBackAsItselfAndNothingAfterIt(string text)
    {
        // The text, then the number 7: reading the text must leave the reader at the number.
        byte[] packed = [.. JsonMessagePack.ToMessagePack(System.Text.Encoding.UTF8.GetBytes(JsonSerializer.Serialize(text))), .. JsonMessagePack.ToMessagePack("7"u8)];
        var reader = new MessagePackReader(packed);
        var element = JsonMessagePack.ReadElement(ref reader);
        Assert.Equal(JsonValueKind.String, element.ValueKind);
        Assert.Equal(text, element.GetString());
        Assert.Equal(7, JsonMessagePack.ReadElement(ref reader).GetInt32());
        Assert.True(reader.End);
    }

    [Theory]
    [InlineData("ac4d616b6548756e74")] // a name's text cut short
    [InlineData("a2c328")] // invalid UTF-8
    public void ABrokenArgumentTextIsRefused(string hex)
    {
        var e = Assert.ThrowsAny<Exception>(() =>
        {
            var reader = new MessagePackReader(Convert.FromHexString(hex));
            JsonMessagePack.ReadElement(ref reader);
        });
        Assert.True(e is MessagePackSerializationException or EndOfStreamException, e.ToString());
    }

    // Moves in MessagePack, built member by member, and whether they are read straight (without JSON).
    // Whatever way a move is read, it must be accepted or refused exactly as its JSON would be.
    public static TheoryData<string, bool> MoveShapes => new()
    {
        { "plain", true },
        { "members in another order", true },
        { "player as a float", false },
        { "src_row beyond 32 bits", false },
        { "dst_col as the largest unsigned integer", false },
        { "player twice", false },
        { "five members", false },
        { "seven members", false },
        { "match_id as a number", false },
        { "match_id as invalid UTF-8", false },
        { "an array", false },
        { "nil", false },
    };

    private static byte[] PackedMove(string shape)
    {
        object id = shape switch
        {
            "match_id as a number" => 7,
            "match_id as invalid UTF-8" => new byte[] { 0xc3, 0x28 },
            _ => "m1",
        };
        List<(string Key, object Value)> members =
        [
            ("match_id", id),
            ("player", shape == "player as a float" ? 1.0 : (object)1),
            ("src_row", shape == "src_row beyond 32 bits" ? 1L << 33 : (object)0),
            ("src_col", 1),
            ("dst_row", 2),
            ("dst_col", shape == "dst_col as the largest unsigned integer" ? ulong.MaxValue : (object)3),
        ];
        switch (shape)
        {
            case "members in another order": members.Reverse(); break;
            case "five members": members.RemoveAt(5); break;
            case "seven members": members.Add(("extra", 1)); break;
            case "player twice": members[2] = ("player", 1); break;
        }
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        var w = new MessagePackWriter(buffer);
        if (shape == "an array")
        {
            w.WriteArrayHeader(1);
            w.Write(1);
        }
        else if (shape == "nil")
        {
            w.WriteNil();
        }
        else
        {
            w.WriteMapHeader(members.Count);
            foreach (var (key, value) in members)
            {
                w.Write(key);
                switch (value)
                {
                    case string t: w.Write(t); break;
                    case byte[] raw: w.WriteString(raw); break;
                    case int i: w.Write(i); break;
                    case long l: w.Write(l); break;
                    case ulong u: w.Write(u); break;
                    case double d: w.Write(d); break;
                }
            }
        }
        // Something after the move: reading the move must stop where it ends.
        w.Write("after");
        w.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    [Theory]
    [MemberData(nameof(MoveShapes))]
    public void AMoveInTheCompactFormIsJudgedAsItsJson(string shape, bool readStraight)
    {
        var packed = PackedMove(shape);
        string? json = null;
        Exception? asJson = null;
        try
        {
            var plain = new MessagePackReader(packed);
            json = JsonMessagePack.ReadElement(ref plain).GetRawText();
        }
        catch (Exception e)
        {
            asJson = e;
        }
        var reader = new MessagePackReader(packed);
        var options = MessagePackSerializerOptions.Standard.WithResolver(JsonMessagePackResolver.Instance);
        if (asJson is not null)
        {
            // What is no JSON value is refused either way, as an argument that does not bind.
            Assert.False(readStraight);
            var refused = false;
            try
            {
                MessagePackSerializer.Deserialize<MoveArgument>(ref reader, options);
            }
            catch (MessagePackSerializationException)
            {
                refused = true;
            }
            Assert.True(refused, asJson.ToString());
            return;
        }
        var argument = MessagePackSerializer.Deserialize<MoveArgument>(ref reader, options);
        Assert.Equal(readStraight, argument.Move is not null);
        Assert.Equal("after", reader.ReadString());
        var expected = Move.TryParse(JsonDocument.Parse(json!).RootElement, out var expectedError);
        Assert.Equal(expected, argument.TryGetMove(out var error));
        Assert.Equal(expectedError, error);
    }

    // MessagePack that is no JSON value, in hex.
    public static TheoryData<string> NoJson => new()
    {
        "c40100", // binary
        "810101", // a member name that is a number
        "cb7ff8000000000000", // NaN
        "cb7ff0000000000000", // infinity
        "a2c328", // invalid UTF-8
        "a3eda080", // a lone surrogate in UTF-8
        "d40200", // an extension of another type
        "c70301227822", // a number's text holding a text
        "c70201312c", // a number's text holding more than a number
        string.Concat(Enumerable.Repeat("91", JsonMessagePack.MaxDepth + 2)) + "c0", // nesting too deep
        "9201", // cut short
        "c1", // a code MessagePack never uses
    };

    [Theory]
    [MemberData(nameof(NoJson))]
    public void WhatIsNoJsonValueIsRefused(string hex)
    {
        var e = Assert.ThrowsAny<Exception>(() => JsonMessagePack.ToJson(Convert.FromHexString(hex)));
        Assert.True(e is MessagePackSerializationException or EndOfStreamException, e.ToString());
    }

    private static string Text(JsonElement snapshot) =>
        snapshot.GetProperty("exists").GetBoolean() ? JsonNode.Parse(snapshot.GetProperty("value").GetRawText())!.ToJsonString() : "absent";

    [Fact]
    public async Task ACompactClientReadsWritesAndHearsWhatAJsonClientDoes()
    {
        await using var plain = await Server.SignInAsync("plain");
        await using var compact = await Server.SignInAsync("compact", compact: true);
        await Task.WhenAll(plain.CreateRecordAsync(), compact.CreateRecordAsync());
        await compact.UsePatchesAsync();
        Assert.True((await compact.Hub.InvokeAsync<JsonElement>(nameof(IDbHub.ServerTime))).GetInt64() > 0);

        // A stored value with what the compact form must carry exactly: texts beyond ASCII, numbers
        // that are no int or double, member order.
        var invitation = $"invitations/{compact.Uid}/{plain.Uid}";
        var stored = JsonNode.Parse("""{"status":1,"mode":1,"z":"café 🌿 \"q\"","n":[1.0,-0,1e400,12345678901234567890123,0.5,18446744073709551615],"a":{"y":2,"x":1}}""");
        await Server.RawSetAsync(invitation, stored);
        var heard = await plain.ListenAsync(invitation);
        var rebuilt = await compact.ListenAsync(invitation);
        Assert.Equal(stored!.ToJsonString(), Text(heard.First));
        Assert.Equal(stored.ToJsonString(), Text(rebuilt.First));
        Assert.Equal(Text(await plain.GetAsync(invitation)), Text(await compact.GetAsync(invitation)));

        // The compact client's write, heard by both; its patch rebuilds the whole value.
        await compact.SetAsync(invitation + "/status", 0);
        var now = (await Server.RawAsync(invitation))!.ToJsonString();
        Assert.Equal(now, Text(await heard.UntilAsync(s => Text(s) == now)));
        Assert.Equal(now, Text(await rebuilt.UntilAsync(s => Text(s) == now)));
    }

    [Fact]
    public async Task ACompactClientsRefusalsCarryTheirCodes()
    {
        await using var compact = await Server.SignInAsync("refused", compact: true);
        await Refused.WithAsync("invalid_path", () => compact.GetAsync("users//x"));
        await Refused.WithAsync("permission_denied", () => compact.SetAsync("hunt/x", 1));
        // Arguments that are no JSON value, and a method the hub does not have.
        await Refused.WithAsync("invalid_argument", () => compact.Hub.InvokeAsync<object>(nameof(IDbHub.Get), new byte[] { 1, 2 }, null));
        await Refused.WithAsync("invalid_argument", () => compact.Hub.InvokeAsync<object>("NoSuchMethod", 1));
        // The connection is still fine after them.
        await compact.CreateRecordAsync();
        Assert.Equal("12", (await compact.GetAsync($"users/{compact.Uid}/avatar")).GetProperty("value").GetString());
    }

    /// <summary>A hub that speaks plain JSON only, as a server without the compact form does.</summary>
    public sealed class JsonOnlyHub : Microsoft.AspNetCore.SignalR.Hub
    {
        public long ServerTime() => 1234;
    }

    [Fact]
    public async Task TheGamesClientSpeaksJsonToAServerWithoutTheCompactForm()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        builder.Services.AddSignalR();
        await using var app = builder.Build();
        app.UseWebSockets();
        app.MapHub<JsonOnlyHub>(IDbHub.Path);
        await app.StartAsync();

        var link = new CloudLink(new Uri(app.Urls.First() + IDbHub.Path), new CloudOptions { ForwardAnalytics = false });
        var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        link.Connected += _ => connected.TrySetResult();
        link.Start(() => "any session");
        try
        {
            await connected.Task.WaitAsync(Player.Patience);
            Assert.Equal(1234, (await link.InvokeAsync(nameof(IDbHub.ServerTime), [])).GetInt64());
        }
        finally
        {
            await link.StopAsync();
        }
    }
}
