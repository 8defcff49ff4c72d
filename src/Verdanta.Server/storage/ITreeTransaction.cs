using System.Text.Json.Nodes;
using Verdanta.Server.Tree;

namespace Verdanta.Server.Storage;

/// <summary>What one atomic update sees and changes. Get hands out detached copies.</summary>
public interface ITreeTransaction
{
    JsonNode? Get(TreePath path);

    /// <summary>The version of the document holding the path (at least two segments deep), as TreeRead gives it.</summary>
    long VersionOf(TreePath path);

    /// <summary>
    /// Whether a document (two segments deep) is stored as an object without the given top-level
    /// member. The same answer as looking at Get's copy, which a transaction may give without making one.
    /// </summary>
    bool IsObjectWithout(TreePath document, string member) => Get(document) is JsonObject o && !o.ContainsKey(member);

    /// <summary>Null removes; the value must be normalised and detached.</summary>
    void Set(TreePath path, JsonNode? value);

    /// <summary>Replaces a whole document (two segments) with JSON that is already normalised, as UTF-8
    /// (the array is the transaction's from then on: never changed afterwards).</summary>
    void SetDocument(TreePath path, byte[] utf8);

    /// <summary>
    /// As SetDocument, with an array from the pool: its change goes back there once every subscriber
    /// of this process has seen it. A transaction that cannot say when simply never hands it back.
    /// </summary>
    void SetDocument(TreePath path, byte[] utf8, Fanout.Utf8Pool pool) => SetDocument(path, utf8);
}
