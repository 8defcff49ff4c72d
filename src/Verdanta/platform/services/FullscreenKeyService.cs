namespace Verdanta.Platform;

/// <summary>F11 in every scene: fullscreen on and off.</summary>
public sealed class FullscreenKeyService : IEngineService
{
    private readonly IInputBackend _input;

    public FullscreenKeyService(IInputBackend input) => _input = input;

    // Only a key press can change anything, and a key press brings its own frame.
    public float NextUpdateTime => float.PositiveInfinity;

    public void Update()
    {
        if (_input.KeyPressed(GameKey.Fullscreen)) DisplaySettings.ToggleFullscreen();
    }
}
