using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Verdanta.Server.Hosting;

/// <summary>
/// A hub protocol made when a connection first asks for it. SignalR makes every protocol it offers
/// when the hub is mapped; the MessagePack one builds its serializer there (a dynamic assembly of
/// formatters, the random keys of its hash tables, and with them the system's crypto library), which
/// a server that no client of that form has reached yet does not need.
/// </summary>
internal sealed class DeferredHubProtocol(string name, int version, TransferFormat transferFormat, Func<IHubProtocol> create) : IHubProtocol
{
    private readonly Lazy<IHubProtocol> _inner = new(() => Checked(create(), name, version, transferFormat), LazyThreadSafetyMode.ExecutionAndPublication);

    public string Name => name;

    public int Version => version;

    public TransferFormat TransferFormat => transferFormat;

    /// <summary>Whether the protocol has been made (a connection asked for it).</summary>
    public bool IsCreated => _inner.IsValueCreated;

    public bool IsVersionSupported(int version) => _inner.Value.IsVersionSupported(version);

    public bool TryParseMessage(ref ReadOnlySequence<byte> input, IInvocationBinder binder, [NotNullWhen(true)] out HubMessage? message) =>
        _inner.Value.TryParseMessage(ref input, binder, out message);

    public void WriteMessage(HubMessage message, IBufferWriter<byte> output) => _inner.Value.WriteMessage(message, output);

    public ReadOnlyMemory<byte> GetMessageBytes(HubMessage message) => _inner.Value.GetMessageBytes(message);

    // What was promised before the protocol existed must be what it is.
    private static IHubProtocol Checked(IHubProtocol made, string name, int version, TransferFormat transferFormat) =>
        made.Name == name && made.Version == version && made.TransferFormat == transferFormat ? made
        : throw new InvalidOperationException($"The hub protocol made is {made.Name} {made.Version} ({made.TransferFormat}), not the {name} {version} ({transferFormat}) announced.");
}
