/*
 * Says where UiText places its lines within the rectangle's height.
 */
namespace Verdanta.Platform;

public enum VerticalAlign { Top, Middle, Bottom }
