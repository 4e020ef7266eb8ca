using RailStrike.Game.Tests.Data.Tables;
using RailStrike.Tools.LevelBuilder;

namespace RailStrike.Game.Tests.Levels;

public class PropFileTests
{
    [Fact]
    public void CommittedPropTemplatesAndMaterials_AreWhatTheLevelBuilderWritesNow()
    {
        var stale = PropCatalog.Files()
            .Where(f => !File.Exists(Path.Combine(RepoPaths.ContentFolder, f.file)) || File.ReadAllText(Path.Combine(RepoPaths.ContentFolder, f.file)) != f.text)
            .Select(f => f.file).ToList();
        Assert.True(stale.Count == 0, $"out of date: {string.Join(", ", stale)}; run: dotnet run --project tools/LevelBuilder -- props");
    }
}
