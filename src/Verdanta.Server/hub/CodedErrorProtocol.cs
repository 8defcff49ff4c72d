using System.Buffers;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Verdanta.Server.Tree;

namespace Verdanta.Server.Hub;

/// <summary>
/// A hub protocol (JSON, or MessagePack for the game's own client), except that a refused call's error reaches the client as "code: sentence".
/// SignalR itself prefixes every hub error ("An unexpected error occurred invoking ... HubException: "),
/// which the protocol's clients would have to cut off; arguments the hub cannot bind become invalid_argument.
/// </summary>
public sealed class CodedErrorProtocol(IHubProtocol inner) : IHubProtocol
{
    private const string Marker = "HubException: ";

    private readonly IHubProtocol _inner = inner;

    public string Name => _inner.Name;

    public int Version => _inner.Version;

    public TransferFormat TransferFormat => _inner.TransferFormat;

    public bool IsVersionSupported(int version) => _inner.IsVersionSupported(version);

    public bool TryParseMessage(ref ReadOnlySequence<byte> input, IInvocationBinder binder, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out HubMessage? message) =>
        _inner.TryParseMessage(ref input, binder, out message);

    public void WriteMessage(HubMessage message, IBufferWriter<byte> output) => _inner.WriteMessage(Rewrite(message), output);

    public ReadOnlyMemory<byte> GetMessageBytes(HubMessage message) => _inner.GetMessageBytes(Rewrite(message));

    private static HubMessage Rewrite(HubMessage message)
    {
        if (message is not CompletionMessage { Error: { } error } completion) return message;
        var at = error.IndexOf(Marker, StringComparison.Ordinal);
        if (at >= 0)
        {
            var coded = error[(at + Marker.Length)..];
            if (ErrorCodes.Server.Any(c => coded.StartsWith(c + ":", StringComparison.Ordinal))) return CompletionMessage.WithError(completion.InvocationId!, coded);
        }
        if (error.StartsWith("Failed to invoke '", StringComparison.Ordinal))
            return CompletionMessage.WithError(completion.InvocationId!, ErrorCodes.InvalidArgument + ": The arguments do not fit the method.");
        // SignalR's own answers to invocations no method takes: a streaming call of a plain method,
        // streams sent along, a method that does not exist.
        if (error.StartsWith("The client attempted to invoke", StringComparison.Ordinal) || error.StartsWith("Client sent ", StringComparison.Ordinal))
            return CompletionMessage.WithError(completion.InvocationId!, ErrorCodes.InvalidArgument + ": The methods are invoked plainly, with their arguments and no streams.");
        if (error.StartsWith("Unknown hub method", StringComparison.Ordinal))
            return CompletionMessage.WithError(completion.InvocationId!, ErrorCodes.InvalidArgument + ": There is no such method.");
        return message;
    }
}
