namespace Verdanta.Platform;

public interface IEngineService
{
    void Update();

    /// <summary>
    /// Engine time at which Update next has something to change when no input or message comes
    /// first; the default asks for every frame, <see cref="float.PositiveInfinity"/> for none.
    /// </summary>
    float NextUpdateTime => 0;
}
