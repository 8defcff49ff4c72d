/*
 * Checks how Patches.Apply turns a held JSON value and one patch array into the new value. The
 * array starts with a listen id, followed by path and value pairs; a null value removes what is at
 * its path.
 */
using System.Text.Json;
using Verdanta.Platform.Cloud;

namespace Verdanta.Tests.Platform;

/// <summary>The cloud client rebuilding a listened value from the server's path and value pairs.</summary>
public sealed class CloudPatchTests
{
    [Theory]
    // held value, patch entry (listen id first), the value after ("absent" for none)
    [InlineData("""{"a":1,"b":{"c":2}}""", """["l1","b/c",3]""", """{"a":1,"b":{"c":3}}""")]
    [InlineData("""{"a":1,"b":{"c":2}}""", """["l1","b/d",4,"a",null]""", """{"b":{"c":2,"d":4}}""")]
    [InlineData("""{"a":1,"b":{"c":2}}""", """["l1","b/c",null]""", """{"a":1}""")]
    [InlineData("""{"a":1}""", """["l1","a",null]""", "absent")]
    [InlineData("absent", """["l1","x/y",5]""", """{"x":{"y":5}}""")]
    [InlineData("""{"a":7}""", """["l1","a/b",1]""", """{"a":{"b":1}}""")]
    [InlineData("12", """["l1","",{"k":true}]""", """{"k":true}""")]
    [InlineData("""{"a":1}""", """["l1","",null]""", "absent")]
    [InlineData("""{"a":1,"b":2}""", """["l1","a",5,"c",6]""", """{"a":5,"b":2,"c":6}""")]
    public void PairsApplyInOrderAndEmptiedObjectsGo(string held, string entry, string expected)
    {
        // A default JsonElement has the kind Undefined, which stands here for "no value" on the
        // way in and on the way out.
        var before = held == "absent" ? default : JsonDocument.Parse(held).RootElement.Clone();
        var after = Patches.Apply(before, JsonDocument.Parse(entry).RootElement);
        Assert.Equal(expected, after.ValueKind == JsonValueKind.Undefined ? "absent" : after.GetRawText());
    }

    /// <summary>
    /// In order: not an array, no listen id, a path without its value, and a path that is not a
    /// string.
    /// </summary>
    [Theory]
    [InlineData("""{"l1":1}""")]
    [InlineData("""[]""")]
    [InlineData("""["l1","a"]""")]
    [InlineData("""["l1",3,4]""")]
    public void AMalformedPatchIsRefused(string entry) =>
        Assert.Throws<JsonException>(() => Patches.Apply(default, JsonDocument.Parse(entry).RootElement));
}
