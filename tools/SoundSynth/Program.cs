using RailStrike.Engine.Audio;
using RailStrike.Tools.SoundSynth;

// Writes every sound of the game's banks into content/Audio/Sounds (or the folder given), so each file's
// origin is a recipe in this project. Run: dotnet run --project tools/SoundSynth [-- <folder>]
var folder = args.Length > 0 ? args[0] : Path.Combine(FindRepoRoot(), "content", "Audio", "Sounds");
Directory.CreateDirectory(folder);
long total = 0;
foreach (var name in SoundCatalog.All.Keys)
{
    var bytes = Wav.Write(SoundCatalog.Make(name));
    File.WriteAllBytes(Path.Combine(folder, name + ".wav"), bytes);
    total += bytes.Length;
}
Console.WriteLine($"{SoundCatalog.All.Count} sounds, {total / 1024} KiB, in {folder}");

static string FindRepoRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "RailStrike.slnx"))) return dir.FullName;
    return Directory.GetCurrentDirectory();
}
