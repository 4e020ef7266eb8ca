using RailStrike.Bench;

// Headless benchmarks, one command each; every command prints one JSON line.
//   RailStrike.Bench <command> [options]
// Add a command: a static class with Run(string[] args) returning an exit code, and a case below.
var command = args.Length > 0 ? args[0] : "";
var rest = args.Skip(1).ToArray();
return command switch
{
    "tables" => TablesBench.Run(rest),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: RailStrike.Bench <command>\ncommands:\n  tables [repeats]   open all 32 tables and decode every row");
    return 2;
}
