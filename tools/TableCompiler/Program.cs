using RailStrike.Game;
using RailStrike.Tools.TableCompiler;

// Compiles content/Data/Table/<name>.tsv into <name>.bytes for every table.
//   RailStrike.TableCompiler [--check] [table folder]
// --check writes nothing and fails when a committed .bytes differs from its source.
var check = args.Contains("--check");
var folder = args.FirstOrDefault(a => !a.StartsWith("--")) ?? TableSources.FindDefaultFolder();
if (folder == null || !Directory.Exists(folder))
{
    Console.Error.WriteLine($"table folder not found: {folder ?? "(no RailStrike.slnx above the working directory)"}");
    return 2;
}

var failed = false;
foreach (var schema in TableName.All)
{
    var outcome = TableSources.Build(folder, schema, write: !check);
    foreach (var line in outcome.Messages) Console.Error.WriteLine(line);
    if (!outcome.Ok) failed = true;
    else Console.WriteLine($"{schema.TableName}: {outcome.Status}");
}
return failed ? 1 : 0;
