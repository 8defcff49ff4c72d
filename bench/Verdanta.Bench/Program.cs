using Verdanta.Bench.Board;

namespace Verdanta.Bench;

/// <summary>
/// dotnet run -c Release --project bench/Verdanta.Bench -- board [NAME-PREFIX] | startup [--runs N] [--scene NAME]
///   | load --matches N --seconds S [--mode dash|hunt] | connections --count N | search --players N
/// prints one JSON object per figure.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        await Task.Yield();
        string mode = args.Length > 0 ? args[0] : "board";
        switch (mode)
        {
            case "board":
                return BoardBench.Run(args.Length > 1 ? args[1] : null);
            case "startup":
                return await Verdanta.Bench.Startup.StartupBench.RunAsync(args);
            case "load" when args.Contains("--mode"):
                return await Verdanta.Bench.Load.MatchLatency.RunAsync(args);
            case "search":
                return await Verdanta.Bench.Search.SearchBench.RunAsync(args);
            case "load" or "connections":
                return await Verdanta.Bench.Load.LoadBench.RunAsync(args);
            default:
                Console.Error.WriteLine($"unknown benchmark \"{mode}\"; try: board, startup, load, connections, search");
                return 2;
        }
    }
}
