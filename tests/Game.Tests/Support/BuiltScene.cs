using RailStrike.Engine;
using RailStrike.Game.Tests.Data.Tables;

namespace RailStrike.Game.Tests.Support;

/// <summary>Compares a committed scene of the content with what a builder writes now.</summary>
public static class BuiltScene
{
    /// <summary>Fails at the first differing line, naming it and how to write the scene again (<paramref name="fix"/>).</summary>
    public static void AssertCommittedIs(string scene, string expected, string fix)
    {
        var file = Path.Combine(RepoPaths.ContentFolder, JsonSceneSource.Folder, scene + ".json");
        Assert.True(File.Exists(file), $"{scene}.json is missing; {fix}");
        var committed = File.ReadAllText(file);
        if (committed == expected) return;
        var a = committed.Split('\n');
        var b = expected.Split('\n');
        var line = Enumerable.Range(0, Math.Min(a.Length, b.Length)).FirstOrDefault(i => a[i] != b[i], Math.Min(a.Length, b.Length));
        Assert.Fail($"{scene}.json differs from the level builder's output at line {line + 1}: " +
            $"\"{(line < a.Length ? a[line].Trim() : "<end>")}\" vs \"{(line < b.Length ? b[line].Trim() : "<end>")}\"; {fix}");
    }
}
