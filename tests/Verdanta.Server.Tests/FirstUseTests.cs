/*
 * Checks two things the server creates late: a hub protocol wrapper that announces its name,
 * version and transfer format before its factory has run, and an identity provider that takes its
 * RSA key as raw bytes. The protocol tests compare what is announced with what the real protocols
 * report and count the factory's runs. The key tests feed the provider damaged and whole PKCS#8
 * bytes. Each test builds its own objects, so they can run in any order.
 */
using System.Security.Cryptography;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Options;
using Verdanta.Server.Auth;
using Verdanta.Server.Hosting;

namespace Verdanta.Server.Tests;

/// <summary>What the server makes only once something needs it: the MessagePack protocol, the provider's key.</summary>
public sealed class FirstUseTests
{
    [Fact]
    public void TheDeferredMessagePackProtocolAnnouncesWhatSignalRsOwnIs()
    {
        // The host announces MessagePack from constants, so a library whose own name, version or
        // format differed from them would be caught here.
        var real = new MessagePackHubProtocol(Options.Create(new MessagePackHubProtocolOptions()));
        Assert.Equal((real.Name, real.Version, real.TransferFormat), (ServerHost.MessagePackName, ServerHost.MessagePackVersion, TransferFormat.Binary));
    }

    [Fact]
    public void ADeferredProtocolIsMadeOnFirstUseAndRefusedIfItIsNotTheOneAnnounced()
    {
        int made = 0;
        var deferred = new DeferredHubProtocol("json", 2, TransferFormat.Text, () =>
        {
            made++;
            return new JsonHubProtocol();
        });
        Assert.Equal(("json", 2, TransferFormat.Text), (deferred.Name, deferred.Version, deferred.TransferFormat));
        // Reading the three announced values must not run the factory. The version check below is
        // the first call that does, and GetMessageBytes then reuses that instance, so made ends at
        // 1.
        Assert.False(deferred.IsCreated);
        Assert.True(deferred.IsVersionSupported(1));
        Assert.NotEmpty(deferred.GetMessageBytes(PingMessage.Instance).ToArray());
        Assert.Equal(1, made);

        // The mismatch shows at the first use rather than at construction, and the message names
        // the protocol the factory really made.
        var wrong = new DeferredHubProtocol("messagepack", 2, TransferFormat.Binary, () => new JsonHubProtocol());
        var e = Assert.Throws<InvalidOperationException>(() => wrong.IsVersionSupported(1));
        Assert.Contains("json", e.Message);
    }

    /// <summary>
    /// The EC key is well-formed PKCS#8 of the wrong algorithm, so a check of the encoding alone
    /// would let it through.
    /// </summary>
    public static TheoryData<string, byte[]> Keys()
    {
        using var ec = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var rsa = KeyFiles.NewRsaKey();
        return new()
        {
            { "empty", [] },
            { "not DER", "not a key"u8.ToArray() },
            { "cut short", rsa[..(rsa.Length / 2)] },
            { "an EC key", ec.ExportPkcs8PrivateKey() },
        };
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void ADamagedProviderKeyStopsTheStart(string what, byte[] key)
    {
        var e = Assert.Throws<InvalidOperationException>(() => new DevIdentityProvider(key, "game", TimeProvider.System));
        Assert.True(e.Message.Contains("dev-idp.key"), what);
    }

    [Fact]
    public async Task AWholeProviderKeyIsReadWhenFirstNeededWithItsLastingKeyId()
    {
        var pkcs8 = KeyFiles.NewRsaKey();
        var first = await new DevIdentityProvider(pkcs8, "game", TimeProvider.System).ParametersAsync(refresh: false, CancellationToken.None);
        var again = await new DevIdentityProvider(pkcs8, "game", TimeProvider.System).ParametersAsync(refresh: false, CancellationToken.None);
        var key = Assert.IsType<Microsoft.IdentityModel.Tokens.RsaSecurityKey>(first.IssuerSigningKey);
        Assert.Equal(16, key.KeyId.Length);
        // Two providers given the same bytes must agree on the key id, so it has to come from the
        // key and not from chance.
        Assert.Equal(key.KeyId, again.IssuerSigningKey.KeyId);
    }
}
