using System.Text.Json;

namespace Verdanta.Platform.Cloud;

/// <summary>The game server's callable functions (the match moves): a JSON result, or a failure with its code.</summary>
public sealed class CloudFunctions
{
    private readonly CloudLink _link;

    internal CloudFunctions(CloudLink link) => _link = link;

    public CloudFunction GetHttpsCallable(string name) => new(this, name);

    /// <summary>Calls a function with one argument (a record, dictionary or JSON) and gives its JSON result.</summary>
    public async Task<JsonElement> Call(string name, object? argument)
    {
        try
        {
            var arg = CloudJson.ToElement(argument);
            return await _link.InvokeAsync(nameof(IDbHub.Call), [name, arg]).ConfigureAwait(false);
        }
        catch (CloudException e)
        {
            Log.Error($"cloud: calling {name} failed: {e.Error.Message}");
            throw;
        }
    }
}
