using System.Numerics;
using RailStrike.Engine;
using RailStrike.Engine.Tests.Scenes;

namespace RailStrike.Engine.Tests.Navigation;

/// <summary>A level written by hand as a scene document: ground, a wall, a trigger and the walkable surface.</summary>
public class AuthoredLevelTests
{
    const string Level = """
    { 'format': 1, 'objects': [
      { 'name': 'Ground', 'transform': { 'position': [0, -0.5, 0] },
        'components': [ { 'type': 'BoxCollider', 'fields': { 'size': [20, 1, 20] } } ] },
      { 'name': 'Wall', 'transform': { 'position': [-2, 1, 0] },
        'components': [ { 'type': 'BoxCollider', 'fields': { 'size': [16, 2, 1] } } ] },
      { 'name': 'Gate', 'transform': { 'position': [8, 1, 0] },
        'components': [ { 'type': 'BoxCollider', 'fields': { 'size': [4, 2, 1], 'isTrigger': true } } ] },
      { 'name': 'Nav', 'components': [ { 'type': 'NavSurface', 'fields': {
          'cellSize': 0.25, 'agentRadius': 0.3,
          'areas': [ { 'points': [[-10, 0, -10], [10, 0, -10], [10, 0, 10], [-10, 0, 10]] } ],
          'obstacles': [ { 'center': [-2, 0, 0], 'size': [16, 1, 1] } ] } } ] }
    ] }
    """;

    [Fact]
    public void HandWrittenLevel_LoadsIntoCollidersAndAWalkableSurface()
    {
        using var f = new SceneFixture();
        f.Write("Scenes/Level.json", Level);
        f.Scenes.LoadScene("Level");
        Assert.Empty(f.Errors);

        Assert.True(RailStrike.Engine.Physics.Raycast(new Vector3(0, 1, -5), Vec3.Forward, out var hit, 10f, -1, QueryTriggerInteraction.Ignore));
        Assert.Equal("Wall", hit.collider!.name);
        Assert.Equal(4.5f, hit.distance, 3);

        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, -5), new Vector3(0, 0, 5), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.Contains(path.corners, c => c.X > 6f);
    }
}
