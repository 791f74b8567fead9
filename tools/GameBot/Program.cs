using GameBot;

// Plays seeded games headless through the game's line-by-line automation and checks every dump.
//   dotnet run --project tools/GameBot -c Release -- [--app PATH/BlockPuzzle.dll] [--seeds 1,2,3] [--max-drops N]
string? app = null;
var seeds = new List<int> { 1, 2, 3 };
int maxDrops = 2000;
for (int i = 0; i < args.Length; i++)
{
    string NextArg() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--app": app = NextArg(); break;
        case "--seeds": seeds = NextArg().Split(',').Select(int.Parse).ToList(); break;
        case "--max-drops": maxDrops = int.Parse(NextArg()); break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            return 2;
    }
}
app ??= AppLocator.Find();
if (app == null || !File.Exists(app))
{
    Console.Error.WriteLine("cannot find BlockPuzzle.dll; build the solution in Release or pass --app");
    return 2;
}

int failed = 0;
foreach (int seed in seeds)
{
    var result = Session.PlayOne(app, seed, maxDrops);
    Console.WriteLine(result.Summary);
    foreach (var f in result.Faults) Console.WriteLine("  FAULT " + f);
    if (!result.Ok) failed++;
}
return failed == 0 ? 0 : 1;
