/*
 * Checks that services and engine-wide settings belong to the current Runtime, which a new
 * HeadlessHost replaces. The first test takes one registry from empty through filled, replaced and
 * cleared, then compares it with a second host's. The second test changes static state such as
 * cameras, fog, input and the random seed inside one host, disposes it, and expects the next host
 * to start from the defaults.
 */
namespace RailStrike.Engine.Tests.Core;

public class ServiceRegistryTests
{
    sealed class Counter { public int value; }

    [Fact]
    public void EachRuntime_HasItsOwnRegistry_MadeOnFirstGetAndReplacedBySet()
    {
        using var first = new HeadlessHost();
        var services = Runtime.Current.Services;
        Assert.False(services.Has<Counter>());
        Assert.Null(services.Find<Counter>());

        var made = services.Get<Counter>();
        made.value = 7;
        Assert.Same(made, services.Get<Counter>());
        Assert.Same(made, services.Find<Counter>());
        // An existing entry wins: the value stays 7 and the one from the factory, 99, is not
        // stored.
        Assert.Same(made, services.GetOrAdd(() => new Counter { value = 99 }));

        var replacement = new Counter { value = 3 };
        services.Set(replacement);
        Assert.Equal(3, services.Get<Counter>().value);
        // Setting null removes the entry, so the GetOrAdd below has to run its factory and yields
        // 5.
        services.Set<Counter>(null);
        Assert.False(services.Has<Counter>());
        Assert.Equal(5, services.GetOrAdd(() => new Counter { value = 5 }).value);

        // The first host is still undisposed here, so creating the second must by itself switch
        // Runtime.Current to another registry.
        using var second = new HeadlessHost();
        Assert.NotSame(services, Runtime.Current.Services);
        Assert.False(Runtime.Current.Services.Has<Counter>());
        Assert.Equal(0, Runtime.Current.Services.Get<Counter>().value);
    }

    [Fact]
    public void NewRuntime_StartsWithTheEngineDefaults_WhateverTheLastOneChanged()
    {
        float firstDraw;
        using (new HeadlessHost())
        {
            new GameObject("cam").AddComponent<Camera>();
            new GameObject("sun").AddComponent<Light>();
            new GameObject("box").AddComponent<MeshRenderer>();
            RenderSettings.fog = false;
            RenderSettings.skyColor = Color.Black;
            Application.TargetFrameRate = 30;
            Application.Quit();
            Input.gyro.enabled = true;
            Rng.InitState(99);
            firstDraw = Rng.value;
            Assert.Single(Camera.allCameras);
            Assert.Single(Light.All);
            Assert.Single(RenderRegistry.Live);
        }

        using var fresh = new HeadlessHost();
        Assert.Empty(Camera.allCameras);
        Assert.Empty(Light.All);
        Assert.Empty(RenderRegistry.Live);
        Assert.True(RenderSettings.fog);
        Assert.NotEqual(Color.Black, RenderSettings.skyColor);
        Assert.Equal(-1, Application.TargetFrameRate);
        Assert.False(Application.QuitRequested);
        Assert.False(Input.gyro.enabled);
        Assert.Equal(12345, Rng.Seed);
        // Seeding with 99 again must repeat the draw taken in the disposed host, so nothing of the
        // old generator's state may leak into the sequence.
        Rng.InitState(99);
        Assert.Equal(firstDraw, Rng.value);
    }
}
