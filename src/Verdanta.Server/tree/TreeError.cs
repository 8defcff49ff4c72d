namespace Verdanta.Server.Tree;

/// <summary>A refused request: one protocol code and a sentence for the client.</summary>
public sealed class TreeError(string code, string sentence) : Exception($"{code}: {sentence}")
{
    public const string PermissionDenied = "permission_denied";
    public const string InvalidPath = "invalid_path";
    public const string InvalidValue = "invalid_value";
    public const string TooLarge = "too_large";
    public const string RateLimited = "rate_limited";
    public const string UnknownFunction = "unknown_function";
    public const string InvalidArgument = "invalid_argument";
    public const string Unavailable = "unavailable";

    public string Code { get; } = code;

    public string Sentence { get; } = sentence;
}
