using Verdanta.Server.Auth;
using Verdanta.Server.Tree;

namespace Verdanta.Server.Rules;

/// <summary>
/// Per-user budgets for reads and listens: plain locations from one bucket, queries (which read many
/// records) from a smaller one. A caller beyond its budget is refused with rate_limited before
/// anything is read.
/// </summary>
public sealed class ReadBudget(RateLimiter reads, RateLimiter queries)
{
    public async ValueTask SpendAsync(Caller caller, bool query)
    {
        if (query)
        {
            if (!await queries.TryTakeAsync(caller.Uid)) throw new TreeError(ErrorCodes.RateLimited, "Too many queries; slow down.");
        }
        else if (!await reads.TryTakeAsync(caller.Uid))
        {
            throw new TreeError(ErrorCodes.RateLimited, "Too many reads; slow down.");
        }
    }
}
