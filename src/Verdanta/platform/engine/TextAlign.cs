/*
 * Says which part of a text lies at its anchor's x.
 */
namespace Verdanta.Platform;

public enum TextAlign { Left, Center, Right }
