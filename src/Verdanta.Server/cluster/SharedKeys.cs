using System.Security.Cryptography;
using Verdanta.Server.Storage;

namespace Verdanta.Server.Cluster;

/// <summary>
/// Instances on one storage must sign and check with the same keys. Each key's fingerprint (a hash,
/// from which the key cannot be had back) is claimed in storage by the first instance; one that
/// comes with another key refuses to start instead of issuing sessions nobody else accepts.
/// </summary>
public static class SharedKeys
{
    public static string Fingerprint(byte[] key) => Convert.ToHexStringLower(SHA256.HashData([.. "verdanta key id\n"u8, .. key]))[..32];

    public static async Task CheckAsync(ITreeStore store, string name, byte[] key, string folder, CancellationToken ct)
    {
        var mine = Fingerprint(key);
        var agreed = await store.ClaimAsync("key:" + name, mine, ct);
        if (agreed != mine)
        {
            throw new InvalidOperationException(
                $"The key {name} in {folder} is not the one the other instances on this storage use (fingerprint {mine}, theirs {agreed}). " +
                "Give every instance the same key folder (--data-dir, or Keys:Folder on a mounted secret).");
        }
    }
}
