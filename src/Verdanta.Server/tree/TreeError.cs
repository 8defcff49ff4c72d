namespace Verdanta.Server.Tree;

/// <summary>A refused request: one protocol code and a sentence for the client.</summary>
public sealed class TreeError(string code, string sentence) : Exception($"{code}: {sentence}")
{
    public string Code { get; } = code;

    public string Sentence { get; } = sentence;
}
