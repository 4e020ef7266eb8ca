using RailStrike.Engine.Raylib;

namespace RailStrike.Engine.Tests.Desktop;

/// <summary>The shared buffer of merged meshes hands out runs that never overlap, reuses what was given back, and grows when full.</summary>
public class SpanAllocatorTests
{
    /// <summary>
    /// A long random mix of takes and gives, checked against a plain map of which places are in use: no run
    /// handed out overlaps another in use or lies outside the capacity, and the count of used places is right.
    /// </summary>
    [Fact]
    public void RandomTakesAndGivesNeverOverlap()
    {
        var rng = Rng.Create(3);
        var alloc = new SpanAllocator(64);
        var held = new List<(int start, int length)>();
        var used = new bool[1 << 20];
        for (var step = 0; step < 4000; step++)
        {
            if (held.Count > 0 && rng.Next(2) == 0)
            {
                var k = rng.Next(held.Count);
                var (start, length) = held[k];
                held.RemoveAt(k);
                alloc.Give(start, length);
                for (var i = start; i < start + length; i++) used[i] = false;
            }
            else
            {
                var length = rng.Next(1, 300);
                var start = alloc.Take(length);
                Assert.True(start >= 0 && start + length <= alloc.Capacity, $"run {start}+{length} outside capacity {alloc.Capacity}");
                for (var i = start; i < start + length; i++)
                {
                    Assert.False(used[i], $"place {i} handed out twice");
                    used[i] = true;
                }
                held.Add((start, length));
            }
            Assert.Equal(held.Sum(h => h.length), alloc.Used);
        }
    }

    [Fact]
    public void FreedNeighboursMergeSoALargerRunFitsWithoutGrowing()
    {
        var alloc = new SpanAllocator(100);
        var a = alloc.Take(30);
        var b = alloc.Take(30);
        var c = alloc.Take(40);
        Assert.Equal((0, 30, 60), (a, b, c));
        // Given back out of order: the middle first, then the two around it.
        alloc.Give(b, 30);
        alloc.Give(c, 40);
        alloc.Give(a, 30);
        Assert.Equal(0, alloc.Take(100));
        Assert.Equal(100, alloc.Capacity);
    }

    [Theory]
    [InlineData(0, 10, 16)]    // an empty buffer grows to a power of two from 1
    [InlineData(8, 9, 16)]     // doubles
    [InlineData(8, 40, 64)]    // doubles until the run fits
    public void GrowsWhenNothingFits(int capacity, int length, int grown)
    {
        var alloc = new SpanAllocator(capacity);
        Assert.Equal(0, alloc.Take(length));
        Assert.Equal(grown, alloc.Capacity);
    }

    [Fact]
    public void GrowingJoinsTheFreeTailSoTheRunStaysInOnePiece()
    {
        var alloc = new SpanAllocator(16);
        alloc.Take(10);
        // 6 places are free at the end; 12 more are asked for: the run starts at 10 and the buffer doubles once.
        Assert.Equal(10, alloc.Take(12));
        Assert.Equal(32, alloc.Capacity);
        Assert.Equal(22, alloc.Take(10));
    }

    [Theory]
    [InlineData(5, 10)]   // overlaps a free run
    [InlineData(0, 20)]   // already given back
    [InlineData(90, 20)]  // past the end
    public void GivingBackWhatIsNotInUseThrows(int start, int length)
    {
        var alloc = new SpanAllocator(100);
        var a = alloc.Take(20);
        alloc.Take(20);
        alloc.Give(a, 20);
        Assert.ThrowsAny<Exception>(() => alloc.Give(start, length));
        Assert.Equal(20, alloc.Used);
    }
}
