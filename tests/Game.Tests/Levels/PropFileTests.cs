/*
 * Compares the committed prop files and training scenes with what the level builder produces now,
 * so that a change to the builder without regenerated content fails with the command to run.
 */
using RailStrike.Game.Tests.Support;
using RailStrike.Game.Tests.Data.Tables;
using RailStrike.Tools.LevelBuilder;

namespace RailStrike.Game.Tests.Levels;

public class PropFileTests
{
    [Fact]
    public void CommittedPropTemplatesAndMaterials_AreWhatTheLevelBuilderWritesNow()
    {
        // The existence check comes first, so a missing file counts as stale instead of making the
        // read throw. Collecting the names reports them together.
        var stale = PropCatalog.Files()
            .Where(f => !File.Exists(Path.Combine(RepoPaths.ContentFolder, f.file)) || File.ReadAllText(Path.Combine(RepoPaths.ContentFolder, f.file)) != f.text)
            .Select(f => f.file).ToList();
        Assert.True(stale.Count == 0, $"out of date: {string.Join(", ", stale)}; run: dotnet run --project tools/LevelBuilder -- props");
    }
}

/// <summary>
/// Does the same for the training map and its numbered variants, one case per scene.
/// </summary>
public class TrainingSceneTests
{
    public static TheoryData<string> Scenes() =>
        new(Enumerable.Range(1, TrainingLevels.Variants).Select(TrainingLevels.SceneName).Append(TrainingLevels.Map));

    [Theory]
    [MemberData(nameof(Scenes))]
    public void CommittedTrainingScene_IsWhatTheLevelBuilderWritesNow(string scene)
    {
        // The variant number is the last character of the scene name, so those names must end in a
        // single digit.
        var expected = scene == TrainingLevels.Map ? TrainingLevels.WriteMap() : TrainingLevels.Write(int.Parse(scene[^1..], System.Globalization.CultureInfo.InvariantCulture));
        BuiltScene.AssertCommittedIs(scene, expected, "run: dotnet run --project tools/LevelBuilder -- levels");
    }
}
