/*
 * Carries a granted reward's kind and amount to the OnAdRewarded handlers.
 */
namespace Verdanta.Platform;

public sealed record Reward(string Type, double Amount);
