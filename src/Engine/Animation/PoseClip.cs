using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace RailStrike.Engine;

/// <summary>One key of a bone track: at normalised clip time <see cref="t"/> the bone is turned by
/// <see cref="euler"/> (degrees, z-x-y like every Euler angle here) and moved by <see cref="offset"/>,
/// both relative to the bone's rest pose.</summary>
public sealed class PoseKey
{
    public float t;
    public Vector3 euler;
    public Vector3 offset;

    // The turn as a quaternion, made once for the angles it was made from (every soldier samples every key
    // each frame, and the angles change only when someone edits the key).
    Quaternion rotation;
    Vector3 rotationOf;
    bool rotationMade;

    internal Quaternion Rotation
    {
        get
        {
            if (!rotationMade || !Vec3.SameBits(rotationOf, euler))
            {
                rotation = Quat.Euler(euler);
                rotationOf = euler;
                rotationMade = true;
            }
            return rotation;
        }
    }
}

/// <summary>The keys of one bone, sorted by time.</summary>
public sealed class PoseTrack
{
    public string bone = "";
    public List<PoseKey> keys = new();
    internal bool hasRotation, hasOffset;

    internal void Sample(float t, out Quaternion rot, out Vector3 offset)
    {
        var keys = CollectionsMarshal.AsSpan(this.keys);
        if (keys.Length == 0) { rot = Quaternion.Identity; offset = Vector3.Zero; return; }
        if (keys.Length == 1 || t <= keys[0].t) { Key(keys[0], out rot, out offset); return; }
        var last = keys[^1];
        if (t >= last.t) { Key(last, out rot, out offset); return; }
        var i = 1;
        while (keys[i].t < t) i++;
        var a = keys[i - 1];
        var b = keys[i];
        var span = b.t - a.t;
        var u = span <= 0f ? 1f : (t - a.t) / span;
        u = u * u * (3f - 2f * u); // ease in and out between keys: few keys still read as smooth motion
        rot = Quat.Slerp(a.Rotation, b.Rotation, u);
        offset = Vector3.Lerp(a.offset, b.offset, u);
    }

    static void Key(PoseKey k, out Quaternion rot, out Vector3 offset)
    {
        rot = k.Rotation;
        offset = k.offset;
    }
}

/// <summary>
/// A procedural pose animation: per bone, keys of local rotation and position offsets from the rest pose
/// over normalised time 0..1. A clip names bones by the rig convention (<see cref="PoseRig"/>); bones it
/// does not name keep whatever the layers below gave them.
/// </summary>
public sealed class PoseClip
{
    public string name = "";
    public List<PoseTrack> tracks = new();

    public PoseClip() { }
    public PoseClip(string name) => this.name = name;

    // The rig bone of each track, per bone layout: every rig built to one body shares one layout, so a crowd of
    // soldiers reads one map per clip (kept in the cache) instead of a map of its own. Replaced whole on a change,
    // as clips from the library are shared by every runtime.
    (BoneLayout layout, int[] map)[] maps = [];
    static readonly object MapsLock = new();

    /// <summary>The slot in a rig of <paramref name="layout"/> of each track's bone (-1 for one it lacks).</summary>
    internal int[] BonesIn(BoneLayout layout)
    {
        var ms = maps;
        for (var i = 0; i < ms.Length; i++)
            if (ReferenceEquals(ms[i].layout, layout) && ms[i].map.Length == tracks.Count) return ms[i].map;
        return MapFor(layout);
    }

    // Apart from BonesIn, whose every call would otherwise make the closure of the lambda below.
    int[] MapFor(BoneLayout layout)
    {
        var map = new int[tracks.Count];
        for (var i = 0; i < map.Length; i++) map[i] = layout.IndexOf(tracks[i].bone);
        lock (MapsLock) maps = maps.Where(e => !ReferenceEquals(e.layout, layout)).Append((layout, map)).ToArray();
        return map;
    }

    /// <summary>Adds a key (builder style); keys of a bone may be added in any order.</summary>
    public PoseClip Key(string bone, float t, Vector3 euler, Vector3? offset = null)
    {
        var track = tracks.Find(x => x.bone == bone);
        if (track == null) { track = new PoseTrack { bone = bone }; tracks.Add(track); }
        track.keys.Add(new PoseKey { t = t, euler = euler, offset = offset ?? Vector3.Zero });
        track.keys.Sort((a, b) => a.t.CompareTo(b.t));
        track.hasRotation |= euler != Vector3.Zero;
        track.hasOffset |= offset.HasValue && offset.Value != Vector3.Zero;
        return this;
    }

    /// <summary>Reads {"Bone": [{"t":0, "rot":[x,y,z], "pos":[x,y,z]}, ...], ...}.</summary>
    public static PoseClip FromJson(JsonElement e, string name)
    {
        var clip = new PoseClip(name);
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"pose of \"{name}\" must be an object of bone tracks");
        foreach (var bone in e.EnumerateObject())
        {
            foreach (var k in bone.Value.EnumerateArray())
            {
                var rot = k.TryGetProperty("rot", out var r) ? AnimatorController.Values.Read<Vector3>(r, $"{bone.Name}.rot") : Vector3.Zero;
                Vector3? pos = k.TryGetProperty("pos", out var p) ? AnimatorController.Values.Read<Vector3>(p, $"{bone.Name}.pos") : null;
                clip.Key(bone.Name, JsonValues.OptionalFloat(k, "t", 0f), rot, pos);
            }
        }
        return clip;
    }
}
