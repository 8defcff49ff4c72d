using Microsoft.AspNetCore.SignalR;

namespace Verdanta.Platform.Cloud;

/// <summary>A failure of a cloud request: one protocol code ("permission_denied", "unavailable" ...) and its message.</summary>
public sealed class DatabaseError
{
    public DatabaseError(string code, string message, bool fromServer)
    {
        Code = code;
        Message = message;
        FromServer = fromServer;
    }

    public string Code { get; }

    /// <summary>"code: sentence", as the game server worded it (or the client, for a local failure).</summary>
    public string Message { get; }

    /// <summary>True when the game server refused the request; false when it never got an answer.</summary>
    public bool FromServer { get; }

    public override string ToString() => Message;

    internal static DatabaseError Local(string code, string sentence) => new(code, code + ": " + sentence, false);

    internal static DatabaseError NotConnected() => Local(ErrorCodes.Unavailable, "Not connected to the game server.");

    internal static DatabaseError NotSignedIn() => Local(ErrorCodes.PermissionDenied, "Not signed in.");

    /// <summary>A hub error: its message begins with the code; older servers may put their own words first.</summary>
    internal static DatabaseError FromHub(HubException e)
    {
        var message = e.Message;
        foreach (var code in ErrorCodes.Server)
        {
            if (message.StartsWith(code + ":", StringComparison.Ordinal)) return new DatabaseError(code, message, true);
        }
        foreach (var code in ErrorCodes.Server)
        {
            var at = message.IndexOf(" " + code + ":", StringComparison.Ordinal);
            if (at >= 0) return new DatabaseError(code, message[(at + 1)..], true);
        }
        return new DatabaseError(ErrorCodes.Unavailable, ErrorCodes.Unavailable + ": " + message, true);
    }
}

/// <summary>The exception of a failed cloud task; its message is the error's message and nothing else.</summary>
public sealed class CloudException(DatabaseError error) : Exception(error.Message)
{
    public DatabaseError Error { get; } = error;
}
