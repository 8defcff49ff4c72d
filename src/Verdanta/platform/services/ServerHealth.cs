using System.Net.Http.Json;
using System.Text.Json;

namespace Verdanta.Platform;

public enum DependencyStatus { Available, UnavailableOther, UnavailableUpdating, UnavailableInvalid }

/// <summary>The check that the cloud services can be used: the game server's health endpoint answers.</summary>
public static class ServerHealth
{
    // Made with the first check, not with the class: a game played alone never loads the HTTP stack.
    private static class Client
    {
        public static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(5) };
    }

    /// <summary>The address checked; set by the host (the configured server or the embedded one).</summary>
    public static Func<string> BaseUrl
    {
        get => GameInstance.Current.HealthBaseUrl;
        set => GameInstance.Current.HealthBaseUrl = value;
    }

    /// <summary>Run before every check: brings up a server the game hosts itself, the first time.</summary>
    public static Func<Task>? Prepare
    {
        get => GameInstance.Current.HealthPrepare;
        set => GameInstance.Current.HealthPrepare = value;
    }

    /// <summary>Replaces the check in tests.</summary>
    public static Func<Task<DependencyStatus>>? Override
    {
        get => GameInstance.Current.HealthOverride;
        set => GameInstance.Current.HealthOverride = value;
    }

    /// <summary>Runs the check off the main thread and hands its status to the main thread of the game that asked.</summary>
    public static void CheckAndFixDependencies(Action<DependencyStatus> completion)
    {
        _ = Run(GameInstance.Current, completion);
    }

    private static async Task Run(GameInstance game, Action<DependencyStatus> completion)
    {
        DependencyStatus status;
        try
        {
            var prepare = game.HealthPrepare;
            var replaced = game.HealthOverride;
            if (prepare is not null && replaced is null) await prepare();
            status = replaced is not null ? await replaced() : await Check(game.HealthBaseUrl());
        }
        catch (Exception e)
        {
            Log.Error($"health check: {e.Message}");
            status = DependencyStatus.UnavailableOther;
        }
        game.Post(() => completion(status));
    }

    private static async Task<DependencyStatus> Check(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return DependencyStatus.UnavailableInvalid;
        try
        {
            using var response = await Client.Http.GetAsync(new Uri(new Uri(url), "/health")).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return DependencyStatus.UnavailableOther;
            var body = await response.Content.ReadFromJsonAsync<JsonElement>().ConfigureAwait(false);
            return body.TryGetProperty("status", out var s) && s.GetString() == "ok" ? DependencyStatus.Available : DependencyStatus.UnavailableOther;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or UriFormatException or NotSupportedException)
        {
            return DependencyStatus.UnavailableOther;
        }
    }
}
