using System.Numerics;
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>
/// The battle's one place to reach the world camera and the shake on the camera rig. It lives on the
/// player's camera rig, so it exists exactly while a battle scene holds a player.
/// </summary>
public sealed class CameraManager : MonoSingleton<CameraManager>
{
    public ShakeableTransform? m_shakeableTransform;
    public Camera? m_mainCamera;

    public ShakeableTransform? ShakeableTransform => m_shakeableTransform;

    /// <summary>The camera tagged as main; looked up again when it was not live yet at creation.</summary>
    public Camera? MainCamera
    {
        get
        {
            if (m_mainCamera == null) m_mainCamera = Camera.main;
            return m_mainCamera;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        if (!IsRegisteredInstance) return;
        if (m_mainCamera == null) m_mainCamera = Camera.main;
    }

    protected override void Start()
    {
        if (m_shakeableTransform != null) return;
        m_shakeableTransform = GetComponent<ShakeableTransform>() ?? gameObject.AddComponent<ShakeableTransform>();
    }
}

/// <summary>
/// Sways a camera (and optionally a model) with the device's gyroscope and pulls both back towards the pose
/// they had when the sway was started. Started and stopped from scene events.
/// </summary>
public sealed class ZelkCameraGyroController : Behaviour
{
    Quaternion _cameraInitRotation = Quaternion.Identity;
    Quaternion _cameraLastRotation = Quaternion.Identity;
    public float cameraVertRotateRateScale;
    public float cameraHoriRotateRateScale;
    public float cameraRestoreRate;
    public const float CameraMaxRotateRate = 3.1415927f;
    public Transform? ModelTransform;
    Vector3 _modelInitPos;
    public float modelVertRotateRateScale;
    public float modelHoriRotateRateScale;
    public float modelRestoreRate;
    bool _isStartGyro;

    public bool IsStarted => _isStartGyro;

    public void StartGyro()
    {
        _isStartGyro = true;
        if (ModelTransform != null) _modelInitPos = ModelTransform.localPosition;
        _cameraInitRotation = transform.localRotation;
        _cameraLastRotation = _cameraInitRotation;
        Input.gyro.enabled = true;
    }

    public void StopGyro()
    {
        _isStartGyro = false;
        Input.gyro.enabled = false;
    }

    protected override void Update()
    {
        if (_isStartGyro) Sway();
    }

    void Sway()
    {
        if (!Input.gyro.enabled) return;
        if (_cameraLastRotation != _cameraInitRotation) _cameraLastRotation = _cameraInitRotation;
        var r = Input.gyro.rotationRateUnbiased;
        var dt = Time.deltaTime;
        // Rate times scale, not times frame time: the sway follows how fast the device turns.
        transform.Rotate(new Vector3(cameraVertRotateRateScale * -r.X, cameraHoriRotateRateScale * -r.Y, 0f), Space.Self);
        transform.localRotation = Quaternion.Slerp(transform.localRotation, _cameraInitRotation, Mathf.Clamp01(cameraRestoreRate * dt));
        if (ModelTransform == null) return;
        ModelTransform.localPosition += new Vector3(modelHoriRotateRateScale * -r.Y, modelVertRotateRateScale * -r.X, 0f);
        ModelTransform.localPosition = Vector3.Lerp(ModelTransform.localPosition, _modelInitPos, Mathf.Clamp01(modelRestoreRate * dt));
    }
}

/// <summary>Desktop test of the camera shake: Space shakes with the six values below.</summary>
public sealed class CameraShakeTest : Behaviour
{
    public float stress = 0.1f;
    public float traumaExponent = 1f;
    public float translationMultiplier = 1f;
    public float angularMultiplier = 1f;
    public float frequency = 25f;
    public float recoverySpeed = 1f;

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Space)) return;
        CameraManager.Instance?.ShakeableTransform?.DoShake(stress, traumaExponent, translationMultiplier, angularMultiplier, frequency, recoverySpeed);
    }
}
