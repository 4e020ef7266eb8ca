/*
 * Checks the clock of TimeLineBase and the timelines that turn its 0 to 1 input into sprite
 * frames, rotation, colour or scale, along with spinners and renderer emission. Clock tests
 * disable the component and call Step by hand, so that the host adds no time of its own. Most
 * value tests call UpdateCurve directly with a chosen input. Where a timeline writes material
 * values, they go into a shared property block and reach the renderer when MaterialProp.Apply
 * runs.
 */
using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Game.Tests.Battle.Effects;

/// <summary>A timeline that records each curve input it is given.</summary>
public sealed class RecordingTimeLine : TimeLineBase
{
    public readonly List<float> inputs = new();
    public int restarts;

    /// <summary>
    /// The callback is assigned in Start, so restarts are not counted until Start has run.
    /// </summary>
    protected override void Start() => mReStartCallback = () => restarts++;

    public override void UpdateCurve(float present) => inputs.Add(present);
}

public class TimeLineTests : BattleTestBase
{
    static T On<T>(GameObject? go = null) where T : Component, new() => (go ?? new GameObject("fx")).AddComponent<T>();

    [Fact]
    public void Delay_ThenInputsZeroToOne_ThenOneEveryFrame_WithoutLoop()
    {
        var t = On<RecordingTimeLine>();
        (t.DelayTime, t.ScaleTime, t.enabled) = (0.5f, 2f, false);
        // Twenty-five steps of 0.1 cover the 0.5 of delay and the 2 of ScaleTime. One step moves
        // the input by 0.1 / 2 = 0.05, which is why the first one must lie below 0.06.
        for (var i = 0; i < 25; i++) t.Step(0.1f);
        // The clock passes 0.5 on the fifth frame; the first curve call comes on the frame after it.
        Assert.InRange(t.inputs.Count, 19, 20);
        Assert.True(t.inputs[0] > 0f && t.inputs[0] < 0.06f, t.inputs[0].ToString());
        Assert.All(t.inputs.Zip(t.inputs.Skip(1)), p => Assert.True(p.Second >= p.First));
        Assert.InRange(t.inputs[^1], 0.9f, 1f);
        for (var i = 0; i < 3; i++) t.Step(0.1f);
        // The clock is past its end by now. Without Loop the curve still gets its end value in
        // every step, so whatever it drives is held there.
        var before = t.inputs.Count;
        for (var i = 0; i < 5; i++) t.Step(0.1f);
        Assert.Equal(Enumerable.Repeat(1f, 5), t.inputs.Skip(before).Select(v => MathF.Round(v, 4)));
    }

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0f)]
    public void Loop_RestartsAtTheDelayPoint_OrWaitsTheDelayAgain(bool ignoreDelay, float restartClock)
    {
        var t = On<RecordingTimeLine>();
        t.enabled = false;
        (t.DelayTime, t.ScaleTime, t.Loop, t.LoopIgnoreDelayTime) = (0.5f, 1f, true, ignoreDelay);
        // Nothing else runs Start here, as the component is disabled and the host is not stepped.
        // Without this call the restart callback would be unset and the loop below would never
        // end.
        t.GetType().GetMethod("Start", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(t, null);
        while (t.restarts == 0) t.Step(0.1f);
        Assert.Equal(restartClock, t.Clock, 3);
        // After the restart the next curve call waits only as long as the delay point requires.
        var calls = t.inputs.Count;
        t.Step(0.1f);
        Assert.Equal(calls, t.inputs.Count);
        for (var i = 0; i < 6; i++) t.Step(0.1f);
        // Seven steps follow the restart. From clock 0.5 the first makes no call and the other six
        // do; from clock 0 the delay uses up all but the last.
        Assert.Equal(ignoreDelay ? calls + 6 : calls + 1, t.inputs.Count);
    }

    [Fact]
    public void SpriteSheet_FourByFour_FrameFive_IsOffsetQuarterHalf()
    {
        // The first two values are the tile size and the last two its offset, with frames counted
        // from the top left. Frame 5 is column 1, row 1, so x is 0.25 and y is 1 - 2 * 0.25 = 0.5.
        Assert.Equal(new Vector4(0.25f, 0.25f, 0.25f, 0.5f), SpriteTimeLine.Frame(5f, 4f, 4f));
        Assert.Equal(new Vector4(0.25f, 0.25f, 0f, 0.75f), SpriteTimeLine.Frame(0f, 4f, 4f));
        Assert.Equal(new Vector4(0.25f, 0.25f, 0.75f, 0f), SpriteTimeLine.Frame(15f, 4f, 4f));
    }

    [Fact]
    public void SpriteTimeLine_WritesItsFrameIntoTheSharedBlock_AppliedToTheRenderer()
    {
        var go = new GameObject("sheet");
        var r = go.AddComponent<MeshRenderer>();
        var s = go.AddComponent<SpriteTimeLine>();
        (s.TileX, s.TileY, s.ScaleTime) = (4f, 4f, 1f);
        s.mUVCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        Host.Step();
        // The input is scaled by the last frame index, 15, so 5/15 selects frame 5.
        s.UpdateCurve(5f / 15f);
        // The test adds no MaterialProp itself; it is there after the host's step, and Apply hands
        // its block to the renderer.
        go.GetComponent<MaterialProp>()!.Apply();
        Assert.Equal(new Vector4(0.25f, 0.25f, 0.25f, 0.5f), r.TextureScaleOffset);
    }

    [Fact]
    public void RotateTimeLine_StartNinetyEndOneEighty_GoesFromNoTurnToNinetyAboutY()
    {
        var t = On<RotateTimeLine>();
        (t.mStartVector3, t.mEndVector3, t.mYAngle) = (new Vector3(0, 90, 0), new Vector3(0, 180, 0), true);
        // The turn is measured from the start angle, so input 0 gives no turn although the start
        // is 90, and input 1 gives 180 - 90 = 90.
        t.UpdateCurve(0f);
        Assert.True(Quat.Angle(Quaternion.Identity, t.transform.localRotation) < 0.01f);
        t.UpdateCurve(1f);
        Assert.True(Quat.Angle(Quat.Euler(0, 90, 0), t.transform.localRotation) < 0.01f);
    }

    [Fact]
    public void RotateTimeLine_XThenY_TurnsYAboutTheTurnedAxis()
    {
        var t = On<RotateTimeLine>();
        (t.mEndVector3, t.mXAngle, t.mYAngle) = (new Vector3(90, 90, 0), true, true);
        t.UpdateCurve(1f);
        // The right-hand factor acts first: y takes forward to the x axis, and the x turn leaves
        // it there. The opposite order would leave forward on the y axis.
        var expected = Quat.AngleAxis(90, Vec3.Right) * Quat.AngleAxis(90, Vec3.Up);
        Assert.True(Quat.Angle(expected, t.transform.localRotation) < 0.01f);
        // Forward ends pointing along world x: y about the axis already tipped by x.
        Assert.True(Vector3.Distance(Vector3.Transform(Vec3.Forward, t.transform.localRotation), expected.Rotate(Vec3.Forward)) < 1e-4f);
    }

    [Fact]
    public void AlphaTimeLine_HalfWay_IsHalfAlpha_InItsOwnColour()
    {
        var go = new GameObject("fade");
        var r = go.AddComponent<MeshRenderer>();
        r.color = new Color(0.2f, 0.4f, 0.6f);
        var a = go.AddComponent<AlphaTimeLine>();
        (a.Begin, a.End, a.RGB) = (1f, 0f, new Color(1f, 0.5f, 0.25f, 0.9f));
        Host.Step();
        a.UpdateCurve(0.5f);
        go.GetComponent<MaterialProp>()!.Apply();
        var tint = a.MatPropBlock!.GetColor(Renderer.TintColorName);
        Assert.Equal((1f, 0.5f, 0.25f), (tint.r, tint.g, tint.b));
        // Alpha comes from Begin and End alone. Multiplying in the 0.9 of RGB would give 0.45.
        Assert.Equal(0.5f, tint.a, 3);
        // The renderer draws its colour times the tint, fading with it.
        Assert.Equal(0.5f, r.EffectiveColor.a, 3);
        // The renderer's green of 0.4 times the tint's 0.5.
        Assert.Equal(0.2f, r.EffectiveColor.g, 3);
    }

    [Fact]
    public void TransformTimeLine_PerAxisCurveWithoutKeys_LeavesThatAxisAtItsEnd_AndReEnablingRestartsFromBegin()
    {
        var go = new GameObject("grow");
        var t = go.AddComponent<TransformTimeLine>();
        (t.Begin, t.End, t.ScaleTime) = (Vector3.One, new Vector3(3, 5, 7), 1f);
        t.XAsixScale = AnimationCurve.Linear(0, 0, 1, 1);
        Host.Step();
        Assert.Equal(Vector3.One, go.transform.localScale);
        t.UpdateCurve(0.5f);
        // X has a curve and is halfway from 1 to 3. Y and Z have no keys and take their End values
        // whatever the input is.
        Assert.Equal(new Vector3(2, 5, 7), go.transform.localScale);
        go.SetActive(false);
        go.SetActive(true);
        // No frame is stepped in between, so enabling itself resets both the clock and the scale.
        Assert.Equal(0f, t.Clock);
        Assert.Equal(Vector3.One, go.transform.localScale);
    }

    [Fact]
    public void ScaleTimeLine_ScaleAll_GrowsToStartPlusScales()
    {
        var go = new GameObject("scale");
        go.transform.localScale = new Vector3(2f);
        var s = go.AddComponent<ScaleTimeLine>();
        (s.ScaleAll, s.Scales, s.ScaleTime) = (true, Vector3.One, 1f);
        s.ALLAsixScale = AnimationCurve.Linear(0, 0, 1, 1);
        Host.Step();
        // Disabled after the host's step, which lets the timeline start with the scale of 2. The
        // 1.5 seconds stepped by hand then overrun its length of 1, and the scale stops at 2 + 1 =
        // 3.
        s.enabled = false;
        for (var i = 0; i < 30; i++) s.Step(0.05f);
        Assert.Equal(new Vector3(3f), go.transform.localScale);
    }

    [Fact]
    public void Spinners_TurnAtTheirSpeed_AndStartAtDifferentAngles()
    {
        var a = On<Rotateobject>();
        var b = On<Rotateobject>();
        a.speed = b.speed = 90f;
        var fan = On<AirConFan>();
        fan.speed = 180f;
        Host.Step();
        Assert.True(Quat.Angle(a.transform.rotation, b.transform.rotation) > 0.5f);
        var before = a.transform.rotation;
        Host.StepSeconds(0.5);
        // Half a second at 90 degrees per second is 45. One extra frame of 0.02 seconds adds 1.8,
        // which still fits below 47.
        Assert.InRange(Quat.Angle(before, a.transform.rotation), 44f, 47f);
        // The fan turns about its own forward axis only.
        Assert.True(Vector3.Distance(Vec3.Forward, fan.transform.forward) < 1e-4f);
        Assert.True(Quat.Angle(Quaternion.Identity, fan.transform.rotation) > 80f);
    }

    [Fact]
    public void Renderer_Glow_AddsToTheEmission_AndEmissionColourReplacesTheMaterials()
    {
        var r = new GameObject("glow").AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material { emission = new Color(0.1f, 0.1f, 0.1f) };
        var block = new MaterialPropertyBlock();
        block.SetColor(Renderer.GlowColorName, new Color(0.5f, 0f, 0f, 1f));
        r.SetPropertyBlock(block);
        Assert.Equal((0.6f, 0.1f, 0.1f), (r.EffectiveEmission.r, r.EffectiveEmission.g, r.EffectiveEmission.b));
        // The block is not set on the renderer again, so this passes only if the renderer reads
        // the live block and not a copy. Glow is still added on top: red is 0 + 0.5, and the
        // material's 0.1 is gone.
        block.SetColor(Renderer.EmissionColorName, new Color(0f, 0.3f, 0f));
        Assert.Equal((0.5f, 0.3f, 0f), (r.EffectiveEmission.r, r.EffectiveEmission.g, r.EffectiveEmission.b));
    }
}
