/*
 * Describes one sound event as an immutable value, compared field by field.
 */
namespace Verdanta.Platform;

public readonly record struct SoundRecord(float Time, string Kind, string Clip, float Volume);
