/*
 * Builds the world that the player tests share: flat ground, a player instantiated from its
 * template, and one frame already run. The order in the constructor matters: the table loader is
 * set before gun data and player, and the ground exists before the player stands on it.
 */
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game.Tests.Support;

namespace RailStrike.Game.Tests.Battle.Player;

/// <summary>Walkable ground and the player made from its template, set up and standing at the origin.</summary>
sealed class PlayerRig : IDisposable
{
    public readonly GameHost Game = new();
    public readonly FpsController Player;

    public PlayerRig()
    {
        CSVHelper.loadBytes = CSVHelper.LoadTableAsset;
        PlayerData.Instance.LoadAllGunData();
        var ground = new GameObject("Walkable");
        // Reaches from -20 to 40 on z, which leaves room for the rides along +z.
        ground.AddComponent<NavSurface>().areas.Add(new NavArea { points = [new(-20, 0, -20), new(20, 0, -20), new(20, 0, 40), new(-20, 0, 40)] });
        var go = Templates.Instantiate(PlayerSpawner.PlayerTemplatePath, Vector3.Zero, Quaternion.Identity);
        Assert.NotNull(go);
        Player = go.GetComponent<FpsController>()!;
        Player.DoInit();
        Host.Step();
    }

    public HeadlessHost Host => Game.Host;
    public Runtime Runtime => Game.Runtime;
    public Transform MainCamera => CameraManager.Instance!.MainCamera!.transform;

    /// <summary>One frame with a single finger moved by <paramref name="delta"/> pixels over <paramref name="seconds"/>.</summary>
    public void Swipe(Vector2 delta, float seconds, int fingers = 1)
    {
        Host.Input.Then(s =>
        {
            s.touches = [];
            for (var i = 0; i < fingers; i++)
                s.touches.Add(new Touch { fingerId = i, phase = TouchPhase.Moved, deltaPosition = delta, deltaTime = seconds, position = new Vector2(640, 360) });
        });
        Host.Step();
        // A second frame without touches lifts the fingers, so each call advances the host by two
        // frames.
        Host.Input.Then(s => s.touches = null);
        Host.Step();
    }

    public void Dispose()
    {
        Game.Dispose();
        // The loader is static and would otherwise outlive this rig.
        CSVHelper.loadBytes = null;
    }
}
