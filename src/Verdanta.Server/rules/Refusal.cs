using Verdanta.Server.Tree;

namespace Verdanta.Server.Rules;

/// <summary>Why a rule refused a request.</summary>
public sealed record Refusal(string Code, string Sentence)
{
    public TreeError ToError() => new(Code, Sentence);

    public static Refusal Denied(string sentence) => new(ErrorCodes.PermissionDenied, sentence);

    public static Refusal Invalid(string sentence) => new(ErrorCodes.InvalidValue, sentence);
}
