namespace Verdanta.Server.Hosting;

/// <summary>A configured OpenID provider: Google sign-in is Authority https://accounts.google.com with the game's client id.</summary>
public sealed record ProviderSettings(string Name, string Authority, string ClientId, bool RequireHttps, string[] ValidIssuers);
