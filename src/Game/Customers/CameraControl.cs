using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Flow;
using BeadBench.Game.Stringing;

namespace BeadBench.Game.Customers;

/// <summary>
/// The camera rig of the main view: one real camera driven by a brain, and a virtual camera for
/// every phase of a level. Each activation disables the other phase cameras and enables its own, so
/// the brain blends from wherever the picture is to the new phase over its default blend time.
/// The opening view is only used before the first level of a run; later levels go from the
/// closing view straight to the workbench view.
/// </summary>
public sealed class CameraControl : SingletonBehaviour<CameraControl>
{
    public enum CameraState
    {
        PreGame = 0,
        InGame = 1,
        Display = 2,
        End = 3,
    }

    /// <summary>Width over height of the reference screen (9:16); narrower screens widen the fitted lenses.</summary>
    public const float baseAspect = 0.5625f;

    /// <summary>Lens of the fitted cameras on the reference screen, in degrees.</summary>
    public const float BaseFieldOfView = 40f;

    /// <summary>Where the spin slows towards: one and a quarter turns.</summary>
    public const float SpinTarget = 450f;

    /// <summary>Past this angle the spin hands over to the pull-off.</summary>
    public const float SpinHandOver = 400f;

    private const float SpinRate = 0.5f;

    public Camera? cam;

    public CameraBrain? brain;

    private CameraState state = CameraState.PreGame;
    private GameManager? subscribedManager;

    public VirtualCamera? PreGameCamera { get; set; }

    public VirtualCamera? InGameCamera { get; set; }

    public VirtualCamera? SpinCam { get; set; }

    public VirtualCamera? PullOffCam { get; set; }

    /// <summary>Closing view enabled by <see cref="ActivateEndGameCam"/>.</summary>
    public VirtualCamera? FinalDisplayCamera { get; set; }

    /// <summary>Closing view enabled by <see cref="ActivateFinalDisplayCam"/>.</summary>
    public VirtualCamera? EndGameViewCamera { get; set; }

    /// <summary>Optional close view of the cord.</summary>
    public VirtualCamera? StringCamera { get; set; }

    /// <summary>The spin camera's orbit, taken when the spin starts.</summary>
    public OrbitalFollow? OrbitalTransposer { get; private set; }

    public Camera? Cam => cam;

    public CameraBrain? Brain => brain;

    public CameraState State => state;

    /// <summary>The brain's blend time, which the level flow times its delays on; 0 without a brain.</summary>
    public float DefaultBlendTime => brain?.DefaultBlendTime ?? 0f;

    /// <summary>The fitted lens for a screen: 40° on 9:16 or wider, widened in proportion on narrower screens.</summary>
    public static float FittedFieldOfView(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            return BaseFieldOfView;
        }

        float aspect = (float)screenWidth / screenHeight;
        return MathF.Max(baseAspect / aspect, 1f) * BaseFieldOfView;
    }

    protected override void Awake()
    {
        FitLenses();
        RegisterInstance(duplicateIsError: false);
    }

    /// <summary>Fits the stringing, spin, pull-off and customer lenses to the screen; the other three keep theirs.</summary>
    public void FitLenses()
    {
        float fov = FittedFieldOfView(Screen.Width, Screen.Height);
        SetLens(InGameCamera, fov);
        SetLens(SpinCam, fov);
        SetLens(PullOffCam, fov);
        SetLens(FinalDisplayCamera, fov);
    }

    protected override void Start()
    {
        subscribedManager = GameManager.Instance;
        if (subscribedManager is not null)
        {
            subscribedManager.OnGameStateChanged += Instance_OnGameStateChanged;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribedManager is not null)
        {
            subscribedManager.OnGameStateChanged -= Instance_OnGameStateChanged;
            subscribedManager = null;
        }

        base.OnDestroy();
    }

    protected override void Update()
    {
        switch (state)
        {
            case CameraState.PreGame:
                ActivatePreGameCam();
                break;
            case CameraState.Display:
                StepSpin(Time.DeltaTime);
                break;
        }
    }

    public void ActivatePreGameCam()
    {
        DisableMain(except: PreGameCamera);
        if (PreGameCamera is { } camera)
        {
            camera.LookAt = camera.Follow;
            camera.Enabled = true;
        }
    }

    public void ActivateInGameCamera()
    {
        DisableMain(except: InGameCamera);
        if (PreGameCamera is not null)
        {
            PreGameCamera.LookAt = null;
        }

        Enable(InGameCamera);
        state = CameraState.InGame;
    }

    /// <summary>Close view of the cord; the opening view is left as it is.</summary>
    public void ActivateStringCam()
    {
        Disable(InGameCamera);
        Disable(PullOffCam);
        Disable(SpinCam);
        Disable(FinalDisplayCamera);
        Disable(EndGameViewCamera);
        Enable(StringCamera);
    }

    /// <summary>Starts the orbit round the finished piece from angle 0.</summary>
    public void ActivateSpinCam()
    {
        Audio.Play(SoundEffect.Spin);
        DisableMain(except: null);
        Disable(StringCamera);
        var pet = PetTransform;
        if (SpinCam is { } camera)
        {
            camera.Follow = pet;
            camera.LookAt = pet;
            OrbitalTransposer = camera.GetComponent<OrbitalFollow>();
            if (OrbitalTransposer is not null)
            {
                OrbitalTransposer.HorizontalAxisValue = 0f;
            }

            camera.Enabled = true;
        }

        state = CameraState.Display;
    }

    public void ActivatePullOffCam()
    {
        DisableMain(except: null);
        var pet = PetTransform;
        if (PullOffCam is { } camera)
        {
            camera.Follow = pet;
            camera.LookAt = pet;
            camera.Enabled = true;
        }

        state = CameraState.End;
    }

    /// <summary>The closing view of the customer at the counter.</summary>
    public void ActivateEndGameCam()
    {
        DisableMain(except: FinalDisplayCamera);
        Enable(FinalDisplayCamera);
        state = CameraState.End;
    }

    /// <summary>The closing view of the piece while accessory and material are chosen.</summary>
    public void ActivateFinalDisplayCam()
    {
        DisableMain(except: null);
        if (EndGameViewCamera is { } camera)
        {
            var pet = PetTransform;
            camera.Follow = pet;
            camera.LookAt = pet;
            camera.Enabled = true;
        }

        state = CameraState.End;
    }

    private void Instance_OnGameStateChanged(GameManager.GameState gameState)
    {
        if (gameState == GameManager.GameState.SelectBeadColor)
        {
            ActivateInGameCamera();
        }
    }

    /// <summary>The orbit slows towards 450°; the frame it passes 400° the pull-off begins.</summary>
    private void StepSpin(float deltaTime)
    {
        var orbit = OrbitalTransposer;
        if (orbit is null)
        {
            // Without an orbit there is nothing to turn: go straight on to the pull-off.
            HandOverToPullOff();
            return;
        }

        float v = orbit.HorizontalAxisValue;
        v += (SpinTarget - v) * deltaTime * SpinRate;
        orbit.HorizontalAxisValue = v;
        if (v > SpinHandOver)
        {
            HandOverToPullOff();
        }
    }

    private void HandOverToPullOff()
    {
        ActivatePullOffCam();
        (GameManager.Instance?.worldHook as WorldHookControl)?.ActivatePull();
    }

    private static Transform? PetTransform => BeadPet.Instance is { IsAlive: true } pet ? pet.Transform : null;

    private void DisableMain(VirtualCamera? except)
    {
        DisableUnless(PreGameCamera, except);
        DisableUnless(InGameCamera, except);
        DisableUnless(PullOffCam, except);
        DisableUnless(SpinCam, except);
        DisableUnless(FinalDisplayCamera, except);
        DisableUnless(EndGameViewCamera, except);
    }

    private static void DisableUnless(VirtualCamera? camera, VirtualCamera? except)
    {
        if (camera is not null && camera != except)
        {
            camera.Enabled = false;
        }
    }

    private static void Disable(VirtualCamera? camera)
    {
        if (camera is not null)
        {
            camera.Enabled = false;
        }
    }

    private static void Enable(VirtualCamera? camera)
    {
        if (camera is not null)
        {
            camera.Enabled = true;
        }
    }

    private static void SetLens(VirtualCamera? camera, float fieldOfView)
    {
        if (camera is not null)
        {
            camera.FieldOfView = fieldOfView;
        }
    }
}
