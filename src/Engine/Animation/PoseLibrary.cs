using System.Numerics;
using H = RailStrike.Engine.HumanoidBones;
using V = RailStrike.Engine.ViewModelBones;

namespace RailStrike.Engine;

/// <summary>
/// Ready pose clips, named "Humanoid.&lt;Motion&gt;" and "ViewModel.&lt;Motion&gt;", that controller assets can name
/// in a state's "pose". Angles follow the bone conventions: with a bone hanging down, a positive x turn swings
/// it backward and a negative one forward. Motions are deliberately simple: a few keys each, eased between.
/// </summary>
public static class PoseLibrary
{
    static readonly Dictionary<string, PoseClip> clips = new(StringComparer.Ordinal);

    static PoseLibrary()
    {
        foreach (var c in Humanoid()) Register(c);
        foreach (var c in ViewModel()) Register(c);
    }

    /// <summary>Makes a clip nameable in controller assets (replaces one of the same name).</summary>
    public static void Register(PoseClip clip) { lock (clips) clips[clip.name] = clip; }

    public static PoseClip? Get(string name) { lock (clips) return clips.TryGetValue(name, out var c) ? c : null; }

    public static IReadOnlyCollection<string> Names { get { lock (clips) return clips.Keys.ToArray(); } }

    static Vector3 R(float x, float y = 0, float z = 0) => new(x, y, z);

    static IEnumerable<PoseClip> Humanoid()
    {
        // Holding a rifle: right elbow bent so the gun lies level and forward, left arm reaching across to the
        // fore-grip. A positive y turn swings a forward arm toward +x, so the left arm takes a positive one and
        // the right a small negative one: both hands come in toward the body's middle line, where the gun is.
        static PoseClip Hold(PoseClip c, float t, float lift = 0f) => c
            .Key(H.UpperArmR, t, R(-45 - lift, -12, 0)).Key(H.LowerArmR, t, R(-50))
            .Key(H.UpperArmL, t, R(-80 - lift, 28, 0)).Key(H.LowerArmL, t, R(-10));

        var idle = new PoseClip("Humanoid.Idle");
        foreach (var t in new[] { 0f, 0.5f, 1f })
        {
            var breathe = t == 0.5f ? 2f : 0f;
            Hold(idle, t).Key(H.Chest, t, R(-breathe)).Key(H.Head, t, R(breathe * 0.5f));
        }
        yield return idle;

        var walk = new PoseClip("Humanoid.Walk");
        foreach (var (t, s) in new[] { (0f, 1f), (0.5f, -1f), (1f, 1f) })
        {
            Hold(walk, t)
                .Key(H.UpperLegL, t, R(-25 * s)).Key(H.UpperLegR, t, R(25 * s))
                .Key(H.LowerLegL, t, R(s < 0 ? 30 : 5)).Key(H.LowerLegR, t, R(s > 0 ? 30 : 5))
                .Key(H.Hips, t, R(0, 5 * s, 0));
        }
        foreach (var t in new[] { 0.25f, 0.75f })
            walk.Key(H.UpperLegL, t, R(0)).Key(H.UpperLegR, t, R(0)).Key(H.LowerLegL, t, R(15)).Key(H.LowerLegR, t, R(15))
                .Key(H.Hips, t, R(0), new Vector3(0, 0.03f, 0));
        yield return walk;

        // Side step with the gun held: the legs open sideways and close again, the hips bob at each close.
        var strafe = new PoseClip("Humanoid.Strafe");
        foreach (var (t, open) in new[] { (0f, 1f), (0.25f, 0f), (0.5f, 1f), (0.75f, 0f), (1f, 1f) })
        {
            Hold(strafe, t)
                .Key(H.UpperLegL, t, R(-8 * open, 0, -22 * open)).Key(H.UpperLegR, t, R(-8 * open, 0, 22 * open))
                .Key(H.LowerLegL, t, R(10 + 8 * open)).Key(H.LowerLegR, t, R(10 + 8 * open))
                .Key(H.Hips, t, R(0), new Vector3(0, open > 0 ? -0.05f : 0f, 0));
        }
        yield return strafe;

        var run = new PoseClip("Humanoid.Run");
        foreach (var (t, s) in new[] { (0f, 1f), (0.5f, -1f), (1f, 1f) })
        {
            Hold(run, t, 5)
                .Key(H.UpperLegL, t, R(-45 * s)).Key(H.UpperLegR, t, R(45 * s))
                .Key(H.LowerLegL, t, R(s < 0 ? 70 : 10)).Key(H.LowerLegR, t, R(s > 0 ? 70 : 10))
                .Key(H.Spine, t, R(12)).Key(H.Hips, t, R(0, 8 * s, 0));
        }
        yield return run;

        var crouch = new PoseClip("Humanoid.Crouch");
        Hold(crouch, 0f).Key(H.Hips, 0f, R(0), new Vector3(0, -0.4f, 0))
            .Key(H.UpperLegL, 0f, R(-80)).Key(H.UpperLegR, 0f, R(-60, 0, 0))
            .Key(H.LowerLegL, 0f, R(85)).Key(H.LowerLegR, 0f, R(120)).Key(H.FootR, 0f, R(-40))
            .Key(H.Spine, 0f, R(15));
        yield return crouch;

        // Gun up at the shoulder: both elbows raised, the forearm level, the head down to the sights, the chest
        // turned a little to the gun side; reads as aiming next to the low carry of Hold.
        var aim = new PoseClip("Humanoid.Aim");
        aim.Key(H.UpperArmR, 0f, R(-78, -18, 0)).Key(H.LowerArmR, 0f, R(-17))
            .Key(H.UpperArmL, 0f, R(-100, 34, 0)).Key(H.LowerArmL, 0f, R(-4))
            .Key(H.Head, 0f, R(10, -6, 0)).Key(H.Chest, 0f, R(0, -8, 0));
        yield return aim;

        // Recoil: the arms and chest kick up and back, then settle.
        var fire = new PoseClip("Humanoid.Fire");
        aim.tracks.ForEach(tr => tr.keys.ForEach(k => fire.Key(tr.bone, 0f, k.euler).Key(tr.bone, 1f, k.euler)));
        fire.Key(H.UpperArmR, 0.2f, R(-85, -18, 0)).Key(H.UpperArmL, 0.2f, R(-107, 34, 0))
            .Key(H.Chest, 0.2f, R(-6, -5, 0), new Vector3(0, 0, -0.03f));
        yield return fire;

        var reload = new PoseClip("Humanoid.Reload");
        Hold(reload, 0f); Hold(reload, 1f);
        reload.Key(H.UpperArmL, 0.3f, R(-20, 0, 10)).Key(H.LowerArmL, 0.3f, R(-90))
            .Key(H.UpperArmL, 0.6f, R(-60, 20, 0)).Key(H.LowerArmL, 0.6f, R(-60))
            .Key(H.Head, 0f, R(0)).Key(H.Head, 0.4f, R(20)).Key(H.Head, 1f, R(0));
        yield return reload;

        var throwing = new PoseClip("Humanoid.Throw");
        throwing.Key(H.UpperArmR, 0f, R(-70)).Key(H.UpperArmR, 0.35f, R(-150, 0, 20)).Key(H.UpperArmR, 0.55f, R(-60, 0, 0))
            .Key(H.UpperArmR, 1f, R(-30)).Key(H.LowerArmR, 0f, R(-30)).Key(H.LowerArmR, 0.35f, R(-100)).Key(H.LowerArmR, 0.55f, R(-5))
            .Key(H.Chest, 0f, R(0)).Key(H.Chest, 0.35f, R(-10, 25, 0)).Key(H.Chest, 0.55f, R(15, -20, 0)).Key(H.Chest, 1f, R(0))
            .Key(H.UpperArmL, 0f, R(-40)).Key(H.UpperArmL, 0.35f, R(-80, -30, 0)).Key(H.UpperArmL, 1f, R(-30));
        yield return throwing;

        var hit = new PoseClip("Humanoid.Hit");
        Hold(hit, 0f); Hold(hit, 1f);
        hit.Key(H.Chest, 0f, R(0)).Key(H.Chest, 0.25f, R(-20, 10, 0)).Key(H.Chest, 1f, R(0))
            .Key(H.Head, 0f, R(0)).Key(H.Head, 0.25f, R(-25)).Key(H.Head, 1f, R(0));
        yield return hit;

        var death = new PoseClip("Humanoid.Death");
        death.Key(H.Hips, 0f, R(0)).Key(H.Hips, 0.6f, R(-60), new Vector3(0, -0.5f, -0.3f)).Key(H.Hips, 1f, R(-90), new Vector3(0, -0.85f, -0.6f))
            .Key(H.UpperLegL, 0f, R(0)).Key(H.UpperLegL, 1f, R(-30)).Key(H.LowerLegL, 0.5f, R(60)).Key(H.LowerLegL, 1f, R(10))
            .Key(H.UpperArmR, 0f, R(-70)).Key(H.UpperArmR, 1f, R(-160, 0, -20)).Key(H.UpperArmL, 0f, R(-80)).Key(H.UpperArmL, 1f, R(-170, 0, 20))
            .Key(H.Head, 0f, R(0)).Key(H.Head, 1f, R(-20, 30, 0));
        yield return death;
    }

    static IEnumerable<PoseClip> ViewModel()
    {
        var idle = new PoseClip("ViewModel.Idle");
        idle.Key(V.ViewRoot, 0f, R(0)).Key(V.ViewRoot, 0.5f, R(0.6f, 0, 0), new Vector3(0, -0.004f, 0)).Key(V.ViewRoot, 1f, R(0));
        yield return idle;

        var fire = new PoseClip("ViewModel.Fire");
        fire.Key(V.ViewRoot, 0f, R(0)).Key(V.ViewRoot, 0.15f, R(-6, 0, 0), new Vector3(0, 0.01f, -0.05f)).Key(V.ViewRoot, 1f, R(0))
            .Key(V.Gun, 0f, R(0)).Key(V.Gun, 0.15f, R(-3, 0, 0)).Key(V.Gun, 1f, R(0));
        yield return fire;

        // Tilt the gun, drop the magazine out, bring a new one in, tilt back.
        var reload = new PoseClip("ViewModel.Reload");
        reload.Key(V.ViewRoot, 0f, R(0)).Key(V.ViewRoot, 0.2f, R(10, 0, 25), new Vector3(0, -0.03f, 0)).Key(V.ViewRoot, 0.8f, R(10, 0, 25), new Vector3(0, -0.03f, 0)).Key(V.ViewRoot, 1f, R(0))
            .Key(V.Magazine, 0f, R(0)).Key(V.Magazine, 0.25f, R(0)).Key(V.Magazine, 0.4f, R(0), new Vector3(0, -0.25f, 0))
            .Key(V.Magazine, 0.55f, R(0), new Vector3(0, -0.25f, 0)).Key(V.Magazine, 0.7f, R(0))
            .Key(V.ArmL, 0f, R(0)).Key(V.ArmL, 0.4f, R(0), new Vector3(0, -0.15f, 0)).Key(V.ArmL, 0.7f, R(0));
        yield return reload;

        var get = new PoseClip("ViewModel.Get");
        get.Key(V.ViewRoot, 0f, R(40, 0, 0), new Vector3(0, -0.3f, 0)).Key(V.ViewRoot, 1f, R(0));
        yield return get;

        var hide = new PoseClip("ViewModel.Hide");
        hide.Key(V.ViewRoot, 0f, R(0)).Key(V.ViewRoot, 1f, R(40, 0, 0), new Vector3(0, -0.3f, 0));
        yield return hide;
    }
}
