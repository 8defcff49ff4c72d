/*
 * Names a sound and its optional file, and carries whatever object is stored as its backend
 * handle.
 */
using System.Buffers.Binary;

namespace Verdanta.Platform;

public sealed class AudioClip
{
    public AudioClip(string name, string? file)
    {
        Name = name;
        File = file;
    }

    public string Name { get; }
    public string? File { get; }
    public object? BackendHandle { get; set; }
    public override string ToString() => Name;
}
