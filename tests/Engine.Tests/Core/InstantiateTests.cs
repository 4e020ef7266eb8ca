/*
 * Checks that instantiating a component clones its GameObject and returns the clone's matching
 * component, with field values kept and no parent.
 */
using RailStrike.Engine;

namespace RailStrike.Engine.Tests.Core;

public class InstantiateTests
{
    sealed class Marker : Behaviour { public int value; }

    [Fact]
    public void InstantiatingAComponentOfAChildObject_AnswersTheCopysComponent()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        // Placed before the child, so a copy made from the wrong object would fail the name check.
        new GameObject("sibling").transform.SetParent(parent.transform, false);
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform, false);
        var original = child.AddComponent<Marker>();
        original.value = 7;
        var copy = EngineObject.Instantiate(original);
        Assert.NotSame(original, copy);
        Assert.Equal(7, copy.value);
        Assert.Equal("child", copy.gameObject.name);
        Assert.Null(copy.transform.parent);
    }
}
