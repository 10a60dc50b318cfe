/*
 * Exercises the brain that picks one virtual camera and copies its pose and lens to the real
 * camera beside it. A step of the host is what makes the brain choose, blend and write, so tests
 * change priorities, targets or enabled states first, then step, then read the real camera. At
 * 0.05 s a frame, the one-second default blend takes 20 frames, and the frame counts below follow
 * from that. Orbit and follow targets are tested through the same path.
 */
using System.Numerics;

namespace BeadBench.Engine.Tests.Cameras;

public sealed class VirtualCameraTests : IDisposable
{
    private const float FrameTime = 0.05f;
    private readonly EngineHost host = new(new EngineHostOptions { FrameTime = FrameTime });
    private readonly Camera camera;
    private readonly CameraBrain brain;

    public VirtualCameraTests()
    {
        var rig = new GameObject("main camera");
        camera = rig.AddComponent<Camera>();
        brain = rig.AddComponent<CameraBrain>();
        // The frame counts in the blend tests depend on this value; the priority test sets it to
        // zero to get cuts.
        brain.DefaultBlendTime = 1f;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Priority and lens are set after the component is added, but no frame runs in between, so the
    /// brain first sees the finished settings. With equal priorities the camera made last goes
    /// live, which is why the blend tests raise the priority of each new one.
    /// </summary>
    private static VirtualCamera MakeVirtual(string name, Vector3 position, int priority = 10, float fieldOfView = 60f, float yaw = 0f)
    {
        var virtualCamera = new GameObject(name).AddComponent<VirtualCamera>();
        virtualCamera.Transform.Position = position;
        virtualCamera.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        virtualCamera.Priority = priority;
        virtualCamera.FieldOfView = fieldOfView;
        return virtualCamera;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void PriorityThenMostRecentEnableChoosesTheLiveCamera()
    {
        // Without a blend, the real camera shows the chosen pose in the very step that switches.
        brain.DefaultBlendTime = 0f;
        var low = MakeVirtual("low", new Vector3(1f, 0f, 0f), priority: 10);
        var high = MakeVirtual("high", new Vector3(2f, 0f, 0f), priority: 20);

        host.Step();
        Assert.Same(high, brain.ActiveVirtualCamera);
        Near(high.Transform.Position, camera.Transform.Position);

        high.Enabled = false;
        host.Step();
        Assert.Same(low, brain.ActiveVirtualCamera);

        // Equal priority: the one enabled last wins, also when an older one is enabled again.
        var later = MakeVirtual("later", new Vector3(3f, 0f, 0f), priority: 10);
        host.Step();
        Assert.Same(later, brain.ActiveVirtualCamera);
        // Switching off and on again renews its place in the enable order, with no step needed in
        // between.
        low.Enabled = false;
        low.Enabled = true;
        host.Step();
        Assert.Same(low, brain.ActiveVirtualCamera);

        // An inactive object counts as disabled; priority beats recency.
        low.GameObject.SetActive(false);
        later.Priority = 5;
        high.Enabled = true;
        host.Step();
        Assert.Same(high, brain.ActiveVirtualCamera);
        Near(new Vector3(2f, 0f, 0f), camera.Transform.Position);

        // With none enabled the camera stays where it was.
        high.Enabled = false;
        later.Enabled = false;
        host.Step();
        Assert.Null(brain.ActiveVirtualCamera);
        Near(new Vector3(2f, 0f, 0f), camera.Transform.Position);
    }

    [Fact]
    public void BlendTakesTheDefaultBlendTimeAndEasesInAndOut()
    {
        var from = MakeVirtual("from", Vector3.Zero, fieldOfView: 40f);
        host.Step();
        // The first live camera has nothing to blend from, so it is taken over at once.
        Assert.False(brain.IsBlending);
        Near(Vector3.Zero, camera.Transform.Position);

        var to = MakeVirtual("to", new Vector3(10f, 0f, 0f), priority: 20, fieldOfView: 60f, yaw: 90f);
        var xs = new List<float>();
        host.Step();
        Assert.True(brain.IsBlending);
        Assert.Same(to, brain.ActiveVirtualCamera);
        // The switch frame is recorded as time zero, so entry n holds the position n frames into
        // the blend.
        xs.Add(camera.Transform.Position.X);
        // The cap stops a blend that never ends from hanging the test run.
        while (brain.IsBlending && xs.Count < 100)
        {
            host.Step();
            xs.Add(camera.Transform.Position.X);
            // The eleventh entry is ten frames, or 0.5 s, after the switch.
            if (xs.Count == 11)
            {
                // Half-way through the time: half-way in position, lens and turn.
                Assert.Equal(5f, xs[^1], 3);
                Assert.Equal(50f, camera.FieldOfView, 3);
                Assert.Equal(45f, MathUtil.Angle(Quaternion.Identity, camera.Transform.Rotation), 2);
            }
        }

        // The switch frame shows the old pose; one second (20 frames) later the blend is done.
        Assert.Equal(21, xs.Count);
        Assert.Equal(0f, xs[0]);
        // One frame earlier the blend must still be short of the end, so it neither finishes early
        // nor waits at the target.
        Assert.True(xs[^2] < 10f);
        Assert.Equal(10f, xs[^1], 4);
        Assert.Equal(60f, camera.FieldOfView);

        // Eased: the first and last steps are slower than the one in the middle, and it never goes back.
        var steps = xs.Zip(xs.Skip(1), (a, b) => b - a).ToArray();
        Assert.All(steps, s => Assert.True(s >= 0f));
        // Smoothstep 3t² - 2t³ moves about 0.07 in the first frame and 0.75 just after the middle,
        // well beyond the factor of four. A linear blend would move 0.5 in each and fail.
        Assert.True(steps[0] < steps[10] / 4f);
        Assert.True(steps[^1] < steps[10] / 4f);
        // Entry 5 is a quarter of the time: 0.1875 - 0.03125 = 0.15625, so x is about 1.56.
        Assert.Equal(10f * MathUtil.SmoothStep01(0.25f), xs[5], 3);
    }

    [Fact]
    public void SwitchDuringABlendStartsFromTheBlendedPose()
    {
        MakeVirtual("a", Vector3.Zero, fieldOfView: 40f);
        host.Step();
        MakeVirtual("b", new Vector3(10f, 0f, 0f), priority: 20, fieldOfView: 60f, yaw: 90f);
        // The first of the nine frames only starts the blend, so it stands at 0.4 s, where x is
        // about 3.52.
        host.RunFrames(9);
        Assert.True(brain.IsBlending);
        var beforePosition = camera.Transform.Position;
        var beforeRotation = camera.Transform.Rotation;
        float beforeFov = camera.FieldOfView;

        var c = MakeVirtual("c", new Vector3(0f, 10f, 0f), priority: 30, fieldOfView: 80f, yaw: -90f);
        host.Step();
        Assert.Same(c, brain.ActiveVirtualCamera);
        Assert.True(brain.IsBlending);
        // Starting from either virtual camera's own pose, x = 0 or x = 10, would show as a jump
        // here.
        Near(beforePosition, camera.Transform.Position);
        Assert.True(MathUtil.Angle(beforeRotation, camera.Transform.Rotation) < 0.01f);
        Assert.Equal(beforeFov, camera.FieldOfView, 3);

        // From there the pose moves smoothly to c and arrives a full blend time after the switch.
        int frames = 0;
        var previous = camera.Transform.Position;
        float largestStep = 0f;
        while (brain.IsBlending && frames < 100)
        {
            host.Step();
            frames++;
            largestStep = MathF.Max(largestStep, Vector3.Distance(previous, camera.Transform.Position));
            previous = camera.Transform.Position;
        }

        // The switch frame is not counted, and the interrupted blend's elapsed time does not
        // shorten the new one.
        Assert.Equal(20, frames);
        Near(new Vector3(0f, 10f, 0f), camera.Transform.Position);
        Assert.Equal(80f, camera.FieldOfView, 3);
        // Smoothstep's steepest slope is 1.5: no frame covers more than 1.5 x distance x frame share.
        float distance = Vector3.Distance(beforePosition, c.Transform.Position);
        // The distance is about 10.6, which allows roughly 0.8 a frame; a jump anywhere along the
        // way would exceed it.
        Assert.True(largestStep <= 1.5f * distance * FrameTime + 1e-3f, $"step {largestStep}");
    }

    /// <summary>
    /// The offset is (-4 sin a, 1, -4 cos a): zero stands on the target's -Z side, and 90 degrees
    /// moves to -X. The last row passes a full turn, 450 - 360 = 90, and must match the second.
    /// </summary>
    public static TheoryData<float, Vector3> OrbitCases => new()
    {
        // axis value in degrees, expected offset from the target (radius 4, height 1)
        { 0f, new Vector3(0f, 1f, -4f) },
        { 90f, new Vector3(-4f, 1f, 0f) },
        { 180f, new Vector3(0f, 1f, 4f) },
        { 450f, new Vector3(-4f, 1f, 0f) },
    };

    [Theory]
    [MemberData(nameof(OrbitCases))]
    public void OrbitAxisValueMovesTheCameraAroundItsTarget(float axisValue, Vector3 offset)
    {
        var target = new GameObject("pet").Transform;
        target.Position = new Vector3(1f, 2f, 3f);
        // Placed at the origin, so the expected position can only come from the orbit.
        var spin = MakeVirtual("spin", Vector3.Zero);
        var orbit = spin.GameObject.AddComponent<OrbitalFollow>();
        orbit.Radius = 4f;
        orbit.Height = 1f;
        spin.Follow = target;
        spin.LookAt = target;

        orbit.HorizontalAxisValue = axisValue;
        host.Step();

        Near(target.Position + offset, camera.Transform.Position);
        // The height lifts the camera above the target, so it must also tilt down: at axis 0
        // forward is (0, -1, 4), normalized.
        Near(Vector3.Normalize(target.Position - camera.Transform.Position), camera.Transform.Forward);
        Near(target.Position + offset, spin.State.Position);
    }

    [Fact]
    public void FollowAndLookAtOffsetsTrackAMovingTargetAndADestroyedTargetIsLeftBehind()
    {
        var target = new GameObject("pet").Transform;
        var view = MakeVirtual("pull off", Vector3.Zero);
        view.Follow = target;
        view.FollowOffset = new Vector3(0f, 0f, -5f);
        view.LookAt = target;
        view.LookAtOffset = new Vector3(0f, 1f, 0f);

        target.Position = new Vector3(0f, 3f, 0f);
        host.Step();
        Near(new Vector3(0f, 3f, -5f), camera.Transform.Position);
        // The aim point is the target plus its offset, (0, 4, 0); seen from (0, 3, -5) that is the
        // direction (0, 1, 5).
        Near(Vector3.Normalize(new Vector3(0f, 1f, 5f)), camera.Transform.Forward);

        EngineObject.Destroy(target.GameObject);
        // With the target gone, the view must hold its last pose, neither falling back to its own
        // start position nor logging an error each frame.
        host.RunFrames(2);
        Near(new Vector3(0f, 3f, -5f), camera.Transform.Position);
        Assert.Equal(0, host.Console.Count(ConsoleSeverity.Error));
    }
}
