using System.Numerics;
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>
/// Random draws of looks only (an effect's end size, a spinner's start angle), kept apart from the game's
/// seeded generator so that decoration never changes how a battle plays.
/// </summary>
public static class EffectRandom
{
    // The current runtime's generator: every runtime draws the same looks from the same seed.
    sealed class Generator { public readonly Random Random = Rng.Create(7); }
    static Random s_random => RuntimeState<Generator>.Current.Random;

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * (float)s_random.NextDouble();
}

/// <summary>
/// A clock that drives one curve of an effect: after <see cref="DelayTime"/> it calls <see cref="UpdateCurve"/>
/// each frame with the run's progress (0 to 1 over <see cref="ScaleTime"/> seconds of game time), and loops or
/// holds at the end. It restarts whenever its object is enabled, which is how a pooled effect replays.
/// </summary>
public class TimeLineBase : Behaviour
{
    [NonSerialized] protected Action? mReStartCallback;
    public bool Loop;
    public bool LoopIgnoreDelayTime = true;
    public float DelayTime;
    public float ScaleTime = 1f;
    public float LoopSecondStartTime;
    [NonSerialized] protected float mTime;

    /// <summary>The clock, for tests and tools.</summary>
    public float Clock => mTime;

    public virtual void UpdateCurve(float present) { }

    public virtual void OnMonoEnable() => mTime = 0f;

    protected override void OnEnable()
    {
        OnMonoEnable();
        mReStartCallback?.Invoke();
    }

    protected override void Update() => Step(Time.deltaTime);

    /// <summary>One frame of the clock: the curve at the clock as it stood, then the advance or the end of the run.</summary>
    public void Step(float deltaTime)
    {
        if (mTime > DelayTime) UpdateCurve((mTime - DelayTime) / ScaleTime);
        if (mTime < DelayTime + ScaleTime)
        {
            mTime += deltaTime;
            return;
        }
        if (Loop)
        {
            mTime = LoopIgnoreDelayTime ? DelayTime : 0f;
            mReStartCallback?.Invoke();
        }
        else mTime = DelayTime + ScaleTime;
        mTime += LoopSecondStartTime;
    }

    /// <summary>An empty curve counts as the constant 1.</summary>
    protected static float Axis(AnimationCurve? curve, float p) => curve == null || curve.keys.Length == 0 ? 1f : curve.Evaluate(p);
}

/// <summary>Moves the local position or local scale from <see cref="Begin"/> toward an end value by curves.</summary>
public class TransformTimeLine : TimeLineBase
{
    public enum TranType { TRAN_SCALE = 0, TRAN_POS = 1 }

    public TranType mTranType = TranType.TRAN_SCALE;
    public AnimationCurve XAsixScale = new();
    public AnimationCurve YAsixScale = new();
    public AnimationCurve ZAsixScale = new();
    public AnimationCurve ALLAsixScale = new();
    public bool ScaleAll;
    public bool RandomEnd;
    public Vector3 Begin = Vector3.One;
    public Vector3 End = Vector3.One;
    [NonSerialized] Vector3 ReStartEnd;

    /// <summary>The end value of the current run.</summary>
    public Vector3 RunEnd => ReStartEnd;

    public void Init() => OnMonoEnable();

    protected override void Start()
    {
        Write(Begin);
        OnReStart();
        mReStartCallback = OnReStart;
    }

    public void OnReStart()
    {
        ReStartEnd = RandomEnd
            ? new Vector3(EffectRandom.Range(Begin.X, End.X), EffectRandom.Range(Begin.Y, End.Y), EffectRandom.Range(Begin.Z, End.Z))
            : End;
        Write(Begin);
    }

    public override void UpdateCurve(float present)
    {
        var d = ReStartEnd - Begin;
        var value = ScaleAll
            ? Begin + d * ALLAsixScale.Evaluate(present)
            : Begin + new Vector3(d.X * Axis(XAsixScale, present), d.Y * Axis(YAsixScale, present), d.Z * Axis(ZAsixScale, present));
        Write(value);
    }

    void Write(Vector3 value)
    {
        switch (mTranType)
        {
            case TranType.TRAN_POS: transform.localPosition = value; break;
            case TranType.TRAN_SCALE: transform.localScale = value; break;
        }
    }
}

/// <summary>
/// Grows the object's scale from the one it started with by curves; a standalone twin of the timelines with its
/// own clock. With <see cref="ScaleAll"/> it adds <see cref="Scales"/> times the curve; per axis it moves toward <see cref="Scales"/>.
/// </summary>
public class ScaleTimeLine : Behaviour
{
    public AnimationCurve XAsixScale = new();
    public AnimationCurve YAsixScale = new();
    public AnimationCurve ZAsixScale = new();
    public AnimationCurve ALLAsixScale = new();
    public bool ScaleAll;
    public bool Loop;
    public float DelayTime;
    public float ScaleTime = 1f;
    public Vector3 Scales = Vector3.One;
    [NonSerialized] float mTime;
    [NonSerialized] Vector3 mCurScale;

    protected override void Start() => mCurScale = transform.localScale;

    protected override void OnEnable() => Init();

    public void Init()
    {
        if (mTime > 0f) transform.localScale = mCurScale;
        mTime = 0f;
    }

    protected override void Update() => Step(Time.deltaTime);

    public void Step(float deltaTime)
    {
        if (mTime > DelayTime)
        {
            var p = (mTime - DelayTime) / ScaleTime;
            transform.localScale = ScaleAll
                ? mCurScale + Scales * ALLAsixScale.Evaluate(p)
                : mCurScale + (Scales - mCurScale) * new Vector3(Ax(XAsixScale, p), Ax(YAsixScale, p), Ax(ZAsixScale, p));
        }
        if (mTime >= DelayTime + ScaleTime) mTime = Loop ? 0f : DelayTime + ScaleTime;
        else mTime += deltaTime;
    }

    static float Ax(AnimationCurve c, float p) => c.keys.Length == 0 ? 1f : c.Evaluate(p);
}

/// <summary>One property block per object, shared by every material timeline on it and applied after each frame's updates.</summary>
public class MaterialProp : Behaviour
{
    [NonSerialized] Renderer? mRend;
    [NonSerialized] MaterialPropertyBlock? mMatProp;

    public void Init(Renderer? rend)
    {
        mRend = rend;
        mMatProp = new MaterialPropertyBlock();
    }

    public MaterialPropertyBlock? GetMatProp() => mMatProp;

    protected override void LateUpdate() => Apply();

    /// <summary>Hands the block to the renderer (done after every frame's updates).</summary>
    public void Apply()
    {
        if (mRend != null && mMatProp != null) mRend.SetPropertyBlock(mMatProp);
    }
}

/// <summary>A timeline that writes into its object's shared <see cref="MaterialProp"/> block.</summary>
public class MaterialPropTimeLine : TimeLineBase
{
    [NonSerialized] MaterialProp? mMatProp;

    public void CreateMaterialProperty(Renderer? rend)
    {
        if (rend == null) return;
        mMatProp = GetComponent<MaterialProp>();
        if (mMatProp != null) return;
        mMatProp = gameObject.AddComponent<MaterialProp>();
        mMatProp.Init(rend);
    }

    public MaterialPropertyBlock? MatPropBlock => mMatProp?.GetMatProp();
}

/// <summary>Steps through the frames of a <see cref="TileX"/> × <see cref="TileY"/> sprite sheet, row by row from the top left.</summary>
public class SpriteTimeLine : MaterialPropTimeLine
{
    public string UVParameterName = Renderer.MainTexSTName;
    public float TileX;
    public float TileY;
    public AnimationCurve mUVCurve = new();
    public bool RandomEndSprite;
    [NonSerialized] protected string UVParameterID = Renderer.MainTexSTName;
    [NonSerialized] protected float EndSpriteNum;

    public float LastFrame => EndSpriteNum;

    protected override void Start()
    {
        UVParameterID = UVParameterName;
        var rend = GetComponent<Renderer>();
        if (rend != null) CreateMaterialProperty(rend);
        mReStartCallback = OnReStart;
        OnReStart();
    }

    public void OnReStart()
    {
        EndSpriteNum = TileX * TileY - 1f;
        if (RandomEndSprite) EndSpriteNum = EffectRandom.Range(0f, EndSpriteNum);
    }

    public override void UpdateCurve(float present) => MatPropBlock?.SetVector(UVParameterID, Frame(mUVCurve.Evaluate(present) * EndSpriteNum, TileX, TileY));

    /// <summary>The texture's (tiling x, tiling y, offset x, offset y) that shows frame <paramref name="f"/> of the sheet.</summary>
    public static Vector4 Frame(float f, float tileX, float tileY)
    {
        var col = MathF.Floor(f % tileX);
        var row = MathF.Floor(f / tileX);
        return new Vector4(1f / tileX, 1f / tileY, col / tileX, (tileY - 1f - row) / tileY);
    }
}

/// <summary>A scrolling texture whose offset follows the curve times <see cref="SpeedU"/> and <see cref="SpeedV"/>.</summary>
public class UVAnimTimeLine : SpriteTimeLine
{
    public float SpeedU;
    public float SpeedV;

    public override void UpdateCurve(float present)
    {
        var v = mUVCurve.Evaluate(present);
        MatPropBlock?.SetVector(UVParameterID, new Vector4(TileX, TileY, v * SpeedU, v * SpeedV));
    }
}

/// <summary>Turns its object through the angle difference of <see cref="mEndVector3"/> and <see cref="mStartVector3"/> by three curves.</summary>
public class RotateTimeLine : TimeLineBase
{
    public Vector3 mStartVector3;
    public Vector3 mEndVector3;
    public AnimationCurve mXAnimationCurve = Ramp();
    public AnimationCurve mYAnimationCurve = Ramp();
    public AnimationCurve mZAnimationCurve = Ramp();
    public bool mXAngle;
    public bool mYAngle;
    public bool mZAngle;

    /// <summary>The linear 0 → 1 ramp the curves start as.</summary>
    public static AnimationCurve Ramp() => new(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(1f, 1f, 1f, 0f));

    public override void UpdateCurve(float present)
    {
        var d = mEndVector3 - mStartVector3;
        var q = Quaternion.Identity;
        if (mXAngle) q *= Quat.AngleAxis(d.X * mXAnimationCurve.Evaluate(present), Vec3.Right);
        if (mYAngle) q *= Quat.AngleAxis(d.Y * mYAnimationCurve.Evaluate(present), Vec3.Up);
        if (mZAngle) q *= Quat.AngleAxis(d.Z * mZAnimationCurve.Evaluate(present), Vec3.Forward);
        transform.localRotation = q;
    }
}

/// <summary>Fades the alpha of its object's "_TintColor" from <see cref="Begin"/> to <see cref="End"/>, in the colour <see cref="RGB"/>.</summary>
public class AlphaTimeLine : MaterialPropTimeLine
{
    public float Begin;
    public float End;
    public AnimationCurve mCurve = RotateTimeLine.Ramp();
    public Color RGB = Color.White;
    [NonSerialized] string TintColorCode = Renderer.TintColorName;

    protected override void Start()
    {
        var rend = GetComponent<Renderer>();
        TintColorCode = Renderer.TintColorName;
        CreateMaterialProperty(rend);
    }

    public override void UpdateCurve(float present)
    {
        var a = mCurve.Evaluate(present);
        MatPropBlock?.SetColor(TintColorCode, new Color(RGB.r, RGB.g, RGB.b, Begin + a * (End - Begin)));
    }
}

/// <summary>A continuous spin about the object's own up axis, from a random starting angle.</summary>
public class Rotateobject : Behaviour
{
    public float speed;

    protected override void Start() => transform.Rotate(Vec3.Up, EffectRandom.Range(0f, 360f), Space.Self);

    protected override void Update() => transform.Rotate(Vec3.Up, speed * Time.deltaTime, Space.Self);
}

/// <summary>A fan's spin about its own forward axis, in the physics step.</summary>
public class AirConFan : Behaviour
{
    public float speed;

    protected override void FixedUpdate() => transform.Rotate(Vec3.Forward, speed * Time.fixedDeltaTime, Space.Self);
}
