using System.Buffers;
using System.Text;
using System.Text.Json;
using Verdanta.Server.Tree;

namespace Verdanta.Server.Tests;

/// <summary>
/// Pairs read straight from two texts of a document are the pairs their parses give, and where the
/// texts alone cannot tell them (members added, removed or moved), none are written.
/// </summary>
public sealed class PatchTextTests
{
    private static Utf8JsonWriter Writer(ArrayBufferWriter<byte> to) =>
        new(to, new JsonWriterOptions { Encoder = Json.Options.Encoder, SkipValidation = true });

    private static string FromParses(string before, string after)
    {
        var to = new ArrayBufferWriter<byte>();
        using var a = JsonDocument.Parse(before);
        using var b = JsonDocument.Parse(after);
        using (var w = Writer(to))
        {
            w.WriteStartArray();
            Patch.Write(w, a.RootElement, b.RootElement);
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(to.WrittenSpan);
    }

    private static string? FromTexts(string before, string after)
    {
        var to = new ArrayBufferWriter<byte>();
        using var w = Writer(to);
        if (!Patch.TryWriteTextPairs(w, Encoding.UTF8.GetBytes(before), Encoding.UTF8.GetBytes(after)))
        {
            w.Flush();
            Assert.Equal(0, to.WrittenCount);
            return null;
        }
        w.Flush();
        return Encoding.UTF8.GetString(to.WrittenSpan);
    }

    [Theory]
    // Values that changed in place, at the top and inside objects, of every kind.
    [InlineData("""{"a":1,"b":2}""", """{"a":1,"b":3}""")]
    [InlineData("""{"board":{"AA":5,"AB":7,"AC":0},"score_1":0,"score_2":50}""", """{"board":{"AA":0,"AB":0,"AC":0},"score_1":50,"score_2":50}""")]
    [InlineData("""{"a":"x","b":true,"c":null,"d":[1,2]}""", """{"a":"y\u00e9","b":false,"c":{"e":1},"d":[2,1]}""")]
    [InlineData("""{"a":{"b":{"c":1,"d":2}},"e":{"f":1}}""", """{"a":{"b":{"c":1,"d":3}},"e":{"f":1}}""")]
    [InlineData("""{"a":{"b":1},"c":5}""", """{"a":null,"c":{"x":[]}}""")]
    [InlineData("""{"a":null,"b":1}""", """{"a":null,"b":1}""")]
    [InlineData("""{"a b/c":1,"d":"q\"r"}""", """{"a b/c":2,"d":"q\"s"}""")]
    [InlineData("""{}""", """{}""")]
    // Space between the parts, and brackets and quotes inside strings of values passed over whole.
    [InlineData("""{ "a" : [1, "]", {"b":"}\""}] , "c" : 1 }""", """{"a":[1, "]", {"b":"}\""}],"c":-2.5e3}""")]
    public void ValuesChangedInPlaceGiveThePairsOfTheParses(string before, string after)
    {
        var texts = FromTexts(before, after);
        Assert.NotNull(texts);
        Assert.Equal(FromParses(before, after), texts);
    }

    [Theory]
    [InlineData("""{"a":1}""", """{"a":1,"b":2}""")]
    [InlineData("""{"a":1,"b":2}""", """{"a":1}""")]
    [InlineData("""{"a":1,"b":2}""", """{"b":2,"a":1}""")]
    [InlineData("""{"x":{"a":1}}""", """{"x":{"a":1,"b":2}}""")]
    [InlineData("""{"x":{"a":1,"b":2}}""", """{"x":{"b":2,"a":1}}""")]
    [InlineData("""{"\u0061":1}""", """{"\u0061":2}""")]
    [InlineData("""[1,2]""", """[1,3]""")]
    [InlineData("""{"a":1}""", """5""")]
    [InlineData("""{"a":1""", """{"a":2}""")]
    [InlineData("""{"a":"x}""", """{"a":"y"}""")]
    [InlineData("""{"a":1} 2""", """{"a":2}""")]
    public void WhatTheTextsAloneCannotTellIsLeftToTheParses(string before, string after) =>
        Assert.Null(FromTexts(before, after));
}
