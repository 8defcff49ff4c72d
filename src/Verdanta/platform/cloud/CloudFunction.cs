using System.Text.Json;

namespace Verdanta.Platform.Cloud;

/// <summary>One function by name, kept by a scene that calls it often.</summary>
public sealed class CloudFunction
{
    private readonly CloudFunctions _functions;

    internal CloudFunction(CloudFunctions functions, string name)
    {
        _functions = functions;
        Name = name;
    }

    public string Name { get; }

    public Task<JsonElement> CallAsync(object? argument) => _functions.Call(Name, argument);
}
