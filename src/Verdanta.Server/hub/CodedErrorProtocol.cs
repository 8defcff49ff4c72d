using System.Buffers;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Verdanta.Server.Fanout;
using Verdanta.Server.Tree;

namespace Verdanta.Server.Hub;

/// <summary>
/// A hub protocol (JSON, or MessagePack for the game's own client), except that a refused call's error reaches the client as "code: sentence".
/// SignalR itself prefixes every hub error ("An unexpected error occurred invoking ... HubException: "),
/// which the protocol's clients would have to cut off; arguments the hub cannot bind become invalid_argument.
/// It also writes what the listener registry hands over for a connection (<see cref="OutgoingMessages"/>)
/// as the messages it holds, one after another in one write, among them the answers to moves: the
/// hub's own answer to such a call (<see cref="AnsweredApart"/>) writes nothing.
/// </summary>
public sealed class CodedErrorProtocol(IHubProtocol inner) : IHubProtocol
{
    private const string Marker = "HubException: ";

    private readonly IHubProtocol _inner = inner;

    /// <summary>What a hub method returns for a call whose answer the listener registry sends.</summary>
    public static readonly object AnsweredApart = new();

    private static readonly object True = true;
    private static readonly object False = false;

    public string Name => _inner.Name;

    public int Version => _inner.Version;

    public TransferFormat TransferFormat => _inner.TransferFormat;

    public bool IsVersionSupported(int version) => _inner.IsVersionSupported(version);

    public bool TryParseMessage(ref ReadOnlySequence<byte> input, IInvocationBinder binder, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out HubMessage? message)
    {
        if (!_inner.TryParseMessage(ref input, binder, out message)) return false;
        // A move the caller waits to hear about: the hub may have it answered behind the changes it makes.
        // A call sent without waiting has no invocation and gets no answer.
        if (message is InvocationMessage { InvocationId: { } invocation, Target: nameof(IDbHub.Call), Arguments: [_, MoveArgument argument] })
            argument.AnswerTo = invocation;
        return true;
    }

    public void WriteMessage(HubMessage message, IBufferWriter<byte> output)
    {
        if (message is InvocationMessage { Arguments: [OutgoingMessages batch] })
        {
            // A connection's batches are written one at a time: its message objects are reused for each.
            var reused = batch.WriterState as Reused ?? (Reused)(batch.WriterState = new Reused());
            for (var i = 0; i < batch.Count; i++) _inner.WriteMessage(reused.MessageOf(batch[i]), output);
            reused.Clear();
            return;
        }
        if (message is CompletionMessage { Result: var result } && ReferenceEquals(result, AnsweredApart)) return;
        _inner.WriteMessage(Rewrite(message), output);
    }

    public ReadOnlyMemory<byte> GetMessageBytes(HubMessage message)
    {
        if (message is CompletionMessage { Result: var result } && ReferenceEquals(result, AnsweredApart)) return ReadOnlyMemory<byte>.Empty;
        if (message is not InvocationMessage { Arguments: [OutgoingMessages] }) return _inner.GetMessageBytes(Rewrite(message));
        // Written into the thread's own buffer and copied out at its exact size.
        var buffer = t_bytes ??= new ArrayBufferWriter<byte>(1024);
        buffer.ResetWrittenCount();
        WriteMessage(message, buffer);
        var bytes = buffer.WrittenSpan.ToArray();
        // A rare large backlog does not stay with the thread.
        if (buffer.Capacity > 64 * 1024) t_bytes = null;
        return bytes;
    }

    [ThreadStatic]
    private static ArrayBufferWriter<byte>? t_bytes;

    /// <summary>The Changed and Patched messages of one connection, each written with its arguments set anew.</summary>
    private sealed class Reused
    {
        private readonly object?[] _patchedArguments = new object?[1];
        private readonly object?[] _changedArguments = new object?[2];
        private readonly InvocationMessage _patched;
        private readonly InvocationMessage _changed;

        public Reused()
        {
            _patched = new InvocationMessage(nameof(IDbClient.Patched), _patchedArguments);
            _changed = new InvocationMessage(nameof(IDbClient.Changed), _changedArguments);
        }

        public HubMessage MessageOf(Outgoing m)
        {
            switch (m.Kind)
            {
                case OutgoingKind.Patched:
                    _patchedArguments[0] = m.Json;
                    return _patched;
                case OutgoingKind.Changed:
                    _changedArguments[0] = m.Id;
                    _changedArguments[1] = m.Json;
                    return _changed;
                case OutgoingKind.Failed:
                    return CompletionMessage.WithError(m.Id!, m.Error);
                default:
                    return CompletionMessage.WithResult(m.Id!, m.Accepted ? True : False);
            }
        }

        // Nothing written stays reachable from here until the next write.
        public void Clear()
        {
            Array.Clear(_patchedArguments);
            Array.Clear(_changedArguments);
        }
    }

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
