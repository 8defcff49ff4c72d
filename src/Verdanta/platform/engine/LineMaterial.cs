using System.Buffers.Binary;

namespace Verdanta.Platform;

/// <summary>How a line is drawn: a bright core over a wider glow, solid or dashed.</summary>
public sealed record LineMaterial(string Name, Color Core, Color Glow, bool Dashed);
