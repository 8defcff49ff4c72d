namespace Verdanta.Platform;

/// <summary>A uniform source of numbers between 0 and 1, both ends included.</summary>
public interface IRandomSource
{
    float Value();
}
