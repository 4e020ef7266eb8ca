using RailStrike.Engine;
using RailStrike.Tools.LevelBuilder;

// Builds the map scenes from the kit of pieces and writes them into content/Scenes.
//   build   [--content DIR] [MAP...]            write the map scenes (all of them by default)
//   preview [--content DIR] [--with-map] [--at X,Y,Z,YAW,PITCH] [MAP...]
//                                               write Preview_<map>.json (a camera; with the map when asked)
//   check   [--content DIR]                     exit 1 when a written scene differs from what the builder makes
//   levels | check-levels [--content DIR] [Level_1001 ...]   the same two for the level scenes (LevelCommand.cs)
//   props | check-props [--content DIR]        the battle props' templates and materials (Props/PropCatalog.cs)
//   dev | check-dev [--content DIR] [TestHurt ...]            the same two for the developer scenes (DevCommand.cs)
// build and levels also write the developer scenes again: the bastion-mode example carries a map and a level.
const string usage = "usage: LevelBuilder build|preview|check [--content DIR] [--with-map] [--at X,Y,Z,YAW,PITCH] [Map_1000 ...]";

if (args.Length == 0) return Fail(usage);
var command = args[0];
if (command is "levels" or "check-levels")
{
    var levelsResult = LevelCommand.Run(command, args[1..]);
    return command == "levels" && levelsResult == 0 ? DevCommand.Run("dev", DevCommand.ContentOption(args[1..])) : levelsResult;
}
if (command is "props" or "check-props") return PropCatalog.Run(command, args[1..]);
if (command is "dev" or "check-dev") return DevCommand.Run(command, args[1..]);
string? content = null;
var withMap = false;
CameraSpot? spot = null;
var names = new List<string>();
for (var i = 1; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--content" when i + 1 < args.Length: content = args[++i]; break;
        case "--with-map": withMap = true; break;
        case "--at" when i + 1 < args.Length:
            var v = args[++i].Split(',').Select(x => float.TryParse(x, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) ? f : float.NaN).ToArray();
            if (v.Length != 5 || v.Any(float.IsNaN)) return Fail("--at needs five numbers: X,Y,Z,YAW,PITCH");
            spot = new CameraSpot(new System.Numerics.Vector3(v[0], v[1], v[2]), v[3], v[4]);
            break;
        case var a when a.StartsWith("--", StringComparison.Ordinal): return Fail($"unknown option \"{a}\"\n{usage}");
        default: names.Add(args[i]); break;
    }
}
// A preview with the map inside is for a viewer that shows one scene; the committed previews hold only a camera.
if (withMap && content == null)
    return Fail("--with-map needs --content DIR, e.g. the desktop build's src/Game.Desktop/bin/Debug/net10.0/content");
content ??= ContentFolder.Find();
if (content == null) return Fail("no content folder found; run inside the repository or pass --content DIR");
var scenesDir = Path.Combine(content, JsonSceneSource.Folder);

var maps = new List<MapDesign>();
foreach (var n in names)
{
    if (MapCatalog.Find(n) is { } m) maps.Add(m);
    else return Fail($"unknown map \"{n}\"; known: {string.Join(", ", MapCatalog.Maps.Select(x => x.SceneName))}");
}
if (maps.Count == 0) maps.AddRange(MapCatalog.Maps);

Log.ForceEnabled = true;
switch (command)
{
    case "build":
        foreach (var m in maps) Save(m.SceneName, MapCatalog.WriteMap(m));
        return DevCommand.Run("dev", ["--content", content]);
    case "preview":
        foreach (var m in maps) Save(MapCatalog.PreviewPrefix + m.SceneName, MapCatalog.WritePreview(m, withMap, spot));
        return 0;
    case "check":
        var stale = 0;
        foreach (var m in maps)
            foreach (var (name, text) in new[] { (m.SceneName, MapCatalog.WriteMap(m)), (MapCatalog.PreviewPrefix + m.SceneName, MapCatalog.WritePreview(m)) })
            {
                var file = Path.Combine(scenesDir, name + ".json");
                if (File.Exists(file) && File.ReadAllText(file) == text) continue;
                Console.Error.WriteLine($"{name}.json is out of date; run: LevelBuilder build && LevelBuilder preview");
                stale++;
            }
        return stale == 0 ? 0 : 1;
    default:
        return Fail(usage);
}

void Save(string name, string text)
{
    Directory.CreateDirectory(scenesDir);
    var file = Path.Combine(scenesDir, name + ".json");
    File.WriteAllText(file, text);
    Console.WriteLine($"wrote {file} ({text.Length / 1024} KiB)");
}

static int Fail(string message)
{
    Console.Error.WriteLine(message);
    return 2;
}
