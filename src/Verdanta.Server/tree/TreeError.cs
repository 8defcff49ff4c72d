namespace Verdanta.Server.Tree;

/// <summary>A refused request: one protocol code and a sentence for the client.</summary>
public sealed class TreeError(string code, string sentence) : Exception($"{code}: {sentence}")
{
    public const string PermissionDenied = ErrorCodes.PermissionDenied;
    public const string InvalidPath = ErrorCodes.InvalidPath;
    public const string InvalidValue = ErrorCodes.InvalidValue;
    public const string TooLarge = ErrorCodes.TooLarge;
    public const string RateLimited = ErrorCodes.RateLimited;
    public const string UnknownFunction = ErrorCodes.UnknownFunction;
    public const string InvalidArgument = ErrorCodes.InvalidArgument;
    public const string Unavailable = ErrorCodes.Unavailable;

    public string Code { get; } = code;

    public string Sentence { get; } = sentence;
}
