namespace Verdanta.Protocol;

/// <summary>
/// The codes a refused request carries. A hub error's message is "code: sentence", the code being one
/// of <see cref="Server"/>; <see cref="InvalidToken"/> is the sign-in endpoint's own.
/// </summary>
public static class ErrorCodes
{
    public const string PermissionDenied = "permission_denied";
    public const string InvalidPath = "invalid_path";
    public const string InvalidValue = "invalid_value";
    public const string TooLarge = "too_large";
    public const string RateLimited = "rate_limited";
    public const string UnknownFunction = "unknown_function";
    public const string InvalidArgument = "invalid_argument";
    public const string Unavailable = "unavailable";
    public const string InvalidToken = "invalid_token";

    /// <summary>The codes of the realtime channel, in the order a message is searched for them.</summary>
    public static readonly IReadOnlyList<string> Server =
        [PermissionDenied, InvalidPath, InvalidValue, TooLarge, RateLimited, UnknownFunction, InvalidArgument, Unavailable];
}
