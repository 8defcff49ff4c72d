namespace Verdanta.Platform;

/// <summary>An ad request; test devices are listed when the requesting scene runs in debug mode.</summary>
public sealed class AdRequest
{
    public AdRequest(IReadOnlyList<string>? testDevices = null) => TestDevices = testDevices ?? Array.Empty<string>();

    public IReadOnlyList<string> TestDevices { get; }

    public static AdRequest Build(bool debug) => new(debug ? GameSettings.Current.Ads.TestDeviceIds : null);
}
