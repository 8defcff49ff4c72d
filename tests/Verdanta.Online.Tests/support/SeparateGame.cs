using System.Diagnostics;
using System.Reflection;
using System.Runtime.Loader;
using Verdanta.Online.Tests.Match;

namespace Verdanta.Online.Tests.Support;

/// <summary>
/// A whole game on a copy of the game library of its own, in a collectible load context: the
/// controllers' class-wide fields, the current game and its cloud services are its own, so two of
/// them play each other in one process. Inside runs a <see cref="MatchSide"/> of this assembly's
/// own copy there; the test reaches it by member name and hears plain values back.
/// </summary>
public sealed class SeparateGame : IAsyncDisposable
{
    // Loaded again in each context: the game, and these tests' helpers that drive it. Everything
    // else (the runtime, xunit, the protocol, the cloud clients' libraries) is shared.
    private static readonly string[] OwnCopies = ["Verdanta", typeof(SeparateGame).Assembly.GetName().Name!];

    private readonly AssemblyLoadContext _context;
    private readonly object _side;

    private SeparateGame(AssemblyLoadContext context, object side)
    {
        _context = context;
        _side = side;
    }

    public static SeparateGame Start(string serverUrl, string name)
    {
        var context = new OwnCopyContext(name);
        var tests = context.LoadFromAssemblyPath(typeof(SeparateGame).Assembly.Location);
        var type = tests.GetType(typeof(MatchSide).FullName!, throwOnError: true)!;
        var side = Activator.CreateInstance(type, BindingFlags.DoNotWrapExceptions | BindingFlags.Public | BindingFlags.Instance, null, [serverUrl, name], null)!;
        return new SeparateGame(context, side);
    }

    /// <summary>A member of the side: a property's value, or what a method gives back.</summary>
    public T Get<T>(string member, params object?[] args) => (T)Call(member, args)!;

    public void Do(string method, params object?[] args) => Call(method, args);

    public Task Run(string method, params object?[] args) => (Task)Call(method, args)!;

    public Task<T> Run<T>(string method, params object?[] args) => (Task<T>)Call(method, args)!;

    public string Email => Get<string>(nameof(MatchSide.Email));
    public string Uid => Get<string>(nameof(MatchSide.Uid));
    public string SceneName => Get<string>(nameof(MatchSide.SceneName));
    public bool InMatch => Get<bool>(nameof(MatchSide.InMatch));
    public bool Quiet => Get<bool>(nameof(MatchSide.Quiet));
    public int Remaining => Get<int>(nameof(MatchSide.Remaining));
    public string Cells => Get<string>(nameof(MatchSide.Cells));
    public string OpponentCells => Get<string>(nameof(MatchSide.OpponentCells));
    public bool ResultShown => Get<bool>(nameof(MatchSide.ResultShown));
    public string Text(string name) => Get<string>(nameof(MatchSide.Text), name);
    public void PlayPair() => Do(nameof(MatchSide.PlayPair));

    private object? Call(string member, params object?[] args)
    {
        var type = _side.GetType();
        if (args.Length == 0 && type.GetProperty(member) is { } property) return property.GetValue(_side, BindingFlags.DoNotWrapExceptions, null, null, null);
        var method = type.GetMethod(member) ?? throw new MissingMemberException(type.FullName, member);
        return method.Invoke(_side, BindingFlags.DoNotWrapExceptions, null, args, null);
    }

    /// <summary>Runs frames of every game in turn until the state holds; each game hears only what is its own.</summary>
    public static async Task Until(IReadOnlyList<SeparateGame> games, Func<bool> done, string what, Func<string>? state = null)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            foreach (var g in games) g.Do(nameof(MatchSide.Frame));
            if (done()) return;
            if (clock.Elapsed > Pump.Patience) throw new TimeoutException($"waited {Pump.Patience.TotalSeconds} s for {what}" + (state is null ? "" : "\n" + state()));
            await Task.Delay(5);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await (ValueTask)Call(nameof(MatchSide.DisposeAsync))!;
        _context.Unload();
    }

    private sealed class OwnCopyContext(string name) : AssemblyLoadContext("game of " + name, isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName assemblyName) =>
            Array.IndexOf(OwnCopies, assemblyName.Name) >= 0 ? LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, assemblyName.Name + ".dll")) : null;
    }
}
