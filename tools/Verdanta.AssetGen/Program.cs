using Verdanta.AssetGen;

if (args.Length == 1 && args[0] == "--describe")
{
    for (int n = 1; n <= 32; n++) Console.WriteLine(Leaves.Describe(n));
    return 0;
}
if (args.Length >= 1 && args[0] == "--check")
    return Check.Run(args.Length >= 2 ? args[1] : "src/Verdanta/assets");
if (args.Length != 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: Verdanta.AssetGen <assets-dir>        regenerate everything");
    Console.Error.WriteLine("       Verdanta.AssetGen --check [assets-dir] judge the committed leaves, background and sounds");
    Console.Error.WriteLine("       Verdanta.AssetGen --describe            list the 32 leaf kinds");
    return 2;
}
Generator.Run(args[0]);
return 0;
