using System.Text;
using Verdanta.Server.Fanout;

namespace Verdanta.Server.Tests;

/// <summary>Commits as the shared feed's messages and the commit logs carry them.</summary>
public sealed class CommitCodecTests
{
    private static readonly TreeCommit First = new(7, [new DocChange("users", "u1", "{\"a\":\"x\\\"y\"}"), new DocChange("hunt", "m", null)]);
    private static readonly TreeCommit Second = new(8, [new DocChange("users", "", "3")]);

    [Fact]
    public void ABatchAndASingleCommitComeBackAsTheyWere()
    {
        foreach (var commits in new[] { new[] { First }, [First, Second] })
        {
            var back = CommitCodec.DecodeAll(CommitCodec.EncodeAll(commits))!;
            Assert.Equal(commits.Select(c => c.Seq), back.Select(c => c.Seq));
            Assert.Equal(commits.SelectMany(c => c.Docs), back.SelectMany(c => c.Docs));
        }
        // One commit is written as itself: a log entry and a message of one commit are the same text.
        Assert.Equal(CommitCodec.Encode(First), CommitCodec.EncodeAll([First]));
        Assert.Equal(7, CommitCodec.Decode(CommitCodec.Encode(First))!.Seq);
    }

    [Theory]
    [InlineData("")]
    [InlineData("nonsense")]
    [InlineData("{\"s\":1}")]
    [InlineData("{\"s\":1,\"d\":[[\"users\",\"u\",null]]")]
    [InlineData("[{\"s\":1,\"d\":[]},42]")]
    [InlineData("[{\"s\":1,\"d\":[]}")]
    [InlineData("{\"s\":1,\"d\":[]} {\"s\":2,\"d\":[]}")]
    public void TextThatIsNoCommitIsNone(string text)
    {
        var utf8 = Encoding.UTF8.GetBytes(text);
        Assert.Null(CommitCodec.DecodeAll(utf8));
        Assert.Null(CommitCodec.Decode(utf8));
    }
}
