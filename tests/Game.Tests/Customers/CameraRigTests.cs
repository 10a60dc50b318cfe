/*
 * Checks which virtual camera is live at each stage of a level and how the views adapt to the
 * window's shape. RigFixture builds the camera rig with its manager, flow and hook; tests drive it
 * through game states or the rig's Activate methods and step the host so that blends and spins
 * run. FramedViews pairs each framed view with the call that makes it live, for the tests of wide,
 * portrait and resized windows. Each test creates its own host, since many need a particular
 * screen size. A view's position on the real camera can be checked only once the brain's blend has
 * finished.
 */
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Customers;
using BeadBench.Game.Flow;

namespace BeadBench.Game.Tests.Customers;

public sealed class CameraRigTests
{
    /// <summary>
    /// The lens widens in proportion to how much taller than 9:16 the screen is. For 1080 x 2340,
    /// 40 x (2340 / 1080) / (16 / 9) = 40 x 1.21875 = 48.75. At 9:16 or wider it stays at 40.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 48.75f)]
    [InlineData(1080, 1920, 40f)]
    [InlineData(1536, 2048, 40f)]
    [InlineData(1920, 1080, 40f)]
    public void FittedLensesWidenOnNarrowScreensOnly(int width, int height, float expected)
    {
        using var host = new EngineHost(new EngineHostOptions { ScreenWidth = width, ScreenHeight = height });
        var rig = new RigFixture(host, withTable: false).Rig;

        foreach (var fitted in new[] { rig.InGameCamera, rig.SpinCam, rig.PullOffCam, rig.FinalDisplayCamera })
        {
            Assert.Equal(expected, fitted!.FieldOfView, 3);
        }

        // The opening, show and string views keep the lens they were given.
        foreach (var unfitted in new[] { rig.PreGameCamera, rig.EndGameViewCamera, rig.StringCamera })
        {
            Assert.Equal(CameraControl.BaseFieldOfView, unfitted!.FieldOfView, 3);
        }
    }

    [Fact]
    public void OpeningViewUntilTheFirstLevelThenWorkbenchAndItStaysThere()
    {
        using var host = new EngineHost();
        var f = new RigFixture(host);

        // Before any level the opening camera is live, and it follows and looks at the same
        // object. Entering the level must both clear that look target and disable the camera.
        Assert.Same(f.Rig.PreGameCamera, f.LiveCamera());
        Assert.Same(f.Rig.PreGameCamera!.Follow, f.Rig.PreGameCamera.LookAt);
        Assert.Equal(CameraControl.CameraState.PreGame, f.Rig.State);

        f.Manager.SetGameState(GameManager.GameState.SelectBeadColor);
        Assert.Same(f.Rig.InGameCamera, f.LiveCamera());
        Assert.Null(f.Rig.PreGameCamera.LookAt);
        Assert.False(f.Rig.PreGameCamera.Enabled);
        Assert.Equal(CameraControl.CameraState.InGame, f.Rig.State);

        // The brain blends over about a second, and the flow times its first-level wait on it.
        Assert.True(f.Rig.brain!.IsBlending);
        Assert.Equal(1f, f.Rig.DefaultBlendTime);
        // Just over the one-second blend, so that frame rounding cannot leave it unfinished.
        host.RunSeconds(1.05f);
        Assert.False(f.Rig.brain.IsBlending);
        // With no blend running, the real camera must sit exactly on the virtual one.
        Assert.Equal(f.Rig.InGameCamera!.Transform.Position, f.Rig.cam!.Transform.Position);

        // A later title screen does not bring the opening view back.
        f.Manager.SetGameState(GameManager.GameState.PreGame);
        Assert.Same(f.Rig.InGameCamera, f.LiveCamera());
    }

    [Fact]
    public void SpinStartsFromZeroAndHandsOverInTheFirstFramePast400()
    {
        using var host = new EngineHost();
        var f = new RigFixture(host);
        var orbit = f.Rig.SpinCam!.GetComponent<OrbitalFollow>()!;
        // A leftover angle is planted so that the check for zero proves the activation resets it.
        orbit.HorizontalAxisValue = 123f;

        f.Rig.ActivateSpinCam();
        Assert.Equal(0f, orbit.HorizontalAxisValue);
        Assert.Same(orbit, f.Rig.OrbitalTransposer);
        Assert.Equal(CameraControl.CameraState.Display, f.Rig.State);
        Assert.Same(f.Rig.SpinCam, f.LiveCamera());

        var hookAnimator = f.Hook!.anim!;
        float previous = orbit.HorizontalAxisValue;
        int frames = 0;
        // The cap of 2000 frames makes a spin that never hands over fail the checks below instead
        // of hanging the run.
        while (f.Rig.State == CameraControl.CameraState.Display && frames++ < 2000)
        {
            Assert.True(previous <= CameraControl.SpinHandOver);
            Assert.False(hookAnimator.GetBool(WorldHookControl.ActiveParameter));
            previous = orbit.HorizontalAxisValue;
            host.Step();
        }

        // v <- v + (450 - v) * dt / 2 passes 400 after ln(9) / 0.5 s, about 4.4 s.
        Assert.InRange(frames / 60f, 4.2f, 4.6f);
        Assert.True(orbit.HorizontalAxisValue > CameraControl.SpinHandOver);
        Assert.Equal(CameraControl.CameraState.End, f.Rig.State);
        Assert.Same(f.Rig.PullOffCam, f.LiveCamera());
        Assert.True(hookAnimator.GetBool(WorldHookControl.ActiveParameter));
        // After the hand-over the orbit must stand still, so its angle is unchanged ten frames
        // later.
        float handedOverAt = orbit.HorizontalAxisValue;
        host.RunFrames(10);
        Assert.Equal(handedOverAt, orbit.HorizontalAxisValue);
    }

    [Fact]
    public void StringViewLeavesTheOpeningViewAloneAndTheSpinTakesOverFromIt()
    {
        using var host = new EngineHost();
        var f = new RigFixture(host);
        f.Rig.ActivateStringCam();
        // Both cameras are enabled at once and the string camera is still the live one, so being
        // enabled does not by itself make a view live.
        Assert.True(f.Rig.PreGameCamera!.Enabled);
        Assert.True(f.Rig.StringCamera!.Enabled);
        Assert.Same(f.Rig.StringCamera, f.LiveCamera());

        f.Rig.ActivateSpinCam();
        Assert.False(f.Rig.StringCamera.Enabled);
        Assert.False(f.Rig.PreGameCamera.Enabled);
        Assert.Same(f.Rig.SpinCam, f.LiveCamera());
    }

    /// <summary>
    /// Levels 0 and 1 close on the final display view, and levels from 2 up on the show view. Both
    /// sides of the boundary are covered.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(7, true)]
    public void LeavingTheHookChoosesTheClosingViewByLevel(int level, bool showView)
    {
        using var host = new EngineHost();
        var f = new RigFixture(host, storedLevel: level);
        f.Manager.SetGameState(GameManager.GameState.SelectBeadColor);
        f.Manager.SetGameState(GameManager.GameState.InGame);
        // The closing view depends on the level, so this confirms that the state changes above
        // have not moved it.
        Assert.Equal(level, f.Manager.Level);

        f.Hook!.OnHookLeaving();

        var expected = showView ? f.Rig.EndGameViewCamera : f.Rig.FinalDisplayCamera;
        var other = showView ? f.Rig.FinalDisplayCamera : f.Rig.EndGameViewCamera;
        // The view that was not chosen must be disabled as well as not live.
        Assert.Same(expected, f.LiveCamera());
        Assert.False(other!.Enabled);
        Assert.Equal(GameManager.GameState.EndGame, f.Flow.Events[^1]);
        Assert.Equal(CameraControl.CameraState.End, f.Rig.State);
    }

    /// <summary>
    /// The backdrop lies at (0, 6, 8), a straight-line distance of 10 from the camera. The view
    /// there is 2 x 10 x tan(30°) = 11.547 high and, at an aspect of 0.5, 5.774 wide. Keeping the
    /// aspect ratio uses the width for both. Measuring by depth alone, 8, would give other sizes.
    /// </summary>
    [Theory]
    [InlineData(false, 5.774f, 11.547f)]
    [InlineData(true, 5.774f, 5.774f)]
    public void BackdropFillsTheViewAtItsDistance(bool maintainAspectRatio, float width, float height)
    {
        using var host = new EngineHost(new EngineHostOptions { ScreenWidth = 500, ScreenHeight = 1000 });
        Fixtures.SceneFixture.OpenEmptyScene(host);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.FieldOfView = 60f;
        var background = new GameObject("Background");
        background.Transform.Position = new Vector3(0f, 6f, 8f);
        var resize = Fixtures.SceneFixture.Create<ResizeToViewFrustum>("Resizer", r =>
        {
            r.cam = camera;
            r.backgroundObjectScaleable = background;
            r.maintainAspectRatio = maintainAspectRatio;
        });

        host.Step();

        var scale = background.Transform.LocalScale;
        Assert.Equal(width, scale.X, 3);
        Assert.Equal(height, scale.Y, 3);
        Assert.Equal(1f, scale.Z);
        // This point is also 10 from the camera, though on its other side, so the size depends on
        // distance and not on direction.
        Assert.Equal(scale, resize.ReturnSizeAtPosition(new Vector3(0f, 0f, -10f)));
    }

    /// <summary>Each framed view, made live through the rig as the level flow does, with the brain's blend finished.</summary>
    private static IEnumerable<(FramedView View, Action Activate)> FramedViews(CameraControl rig)
    {
        var framing = rig.GetComponent<ViewFraming>()!;
        foreach (var view in framing.views)
        {
            // A view that matches none of the named cameras falls through to the end-game call. In
            // the fixture's default level that makes the final display camera live, as the list
            // checked in the wide-window test shows.
            Action activate = view.Camera == rig.PreGameCamera ? rig.ActivatePreGameCam
                : view.Camera == rig.InGameCamera ? rig.ActivateInGameCamera
                : view.Camera == rig.StringCamera ? rig.ActivateStringCam
                : rig.ActivateEndGameCam;
            // The activation is handed back rather than run, so a caller can read a view's data
            // without moving any camera.
            yield return (view, activate);
        }
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(1600, 1200)]
    public void AWideWindowShowsEachViewsSubjectInItsPlaceBesideTheCards(int width, int height)
    {
        using var host = new EngineHost(new EngineHostOptions { ScreenWidth = width, ScreenHeight = height });
        var f = new RigFixture(host, withTable: false);
        float aspect = (float)width / height;
        var seen = new List<VirtualCamera>();
        foreach (var (view, activate) in FramedViews(f.Rig))
        {
            activate();
            // Waits out the blend with a little to spare, as the real camera is between two views
            // until then.
            host.RunSeconds(DeskCameraRigBlend + 0.1f);
            Assert.Same(view.Camera, f.Rig.brain!.ActiveVirtualCamera);
            seen.Add(view.Camera);

            // The area is in fractions of the window, so screen points are divided by the window's
            // size before they are compared with it.
            var area = ViewFraming.AreaFor(view.WideArea, aspect);
            foreach (var point in view.WidePoints)
            {
                var screen = f.Rig.cam!.WorldToScreenPoint(point);
                var at = new Vector2(screen.X / width, screen.Y / height);
                // A positive Z is required because a point behind the camera can still project to
                // a position inside the area.
                Assert.True(screen.Z > 0f && at.X >= area.X - 1e-3f && at.X <= area.X + area.Width + 1e-3f && at.Y >= area.Y - 1e-3f && at.Y <= area.Y + area.Height + 1e-3f,
                    $"{view.Camera.Name}: {point} shows at {at}, outside {area}");
            }
        }

        // Comparing the whole list shows that no framed view was skipped or repeated.
        Assert.Equal([f.Rig.PreGameCamera!, f.Rig.InGameCamera!, f.Rig.StringCamera!, f.Rig.FinalDisplayCamera!], seen);
        // Beside the cards means clear of the portrait column the cards are laid out in.
        float columnHalf = 0.5f * 0.5625f / aspect;
        // At 1920 x 1080 the half width is 0.5 x 0.5625 / 1.778, about 0.158, so the column spans
        // roughly 0.342 to 0.658 and the areas must stay outside that.
        Assert.True(ViewFraming.AreaFor(WideFramingArea.RightOfCards, aspect).X > 0.5f + columnHalf);
        var left = ViewFraming.AreaFor(WideFramingArea.LeftOfCards, aspect);
        Assert.True(left.X + left.Width < 0.5f - columnHalf);
    }

    /// <summary>
    /// The square window is the widest case here that must still keep the authored views.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2340)]
    [InlineData(1000, 1000)]
    public void PortraitAndSquareWindowsKeepTheAuthoredViews(int width, int height)
    {
        using var host = new EngineHost(new EngineHostOptions { ScreenWidth = width, ScreenHeight = height });
        var f = new RigFixture(host, withTable: false);
        foreach (var (view, activate) in FramedViews(f.Rig))
        {
            activate();
            host.RunSeconds(DeskCameraRigBlend + 0.1f);
            AssertClose(view.Position, f.Rig.cam!.Transform.Position);
            // The authored view stores a target point, so it is turned into a unit direction to
            // compare with the camera's forward vector.
            AssertClose(Vector3.Normalize(view.Target - view.Position), f.Rig.cam.Transform.Forward);
        }
    }

    [Fact]
    public void AWindowThatChangesShapeIsFramedAgainWithItsLenses()
    {
        using var host = new EngineHost(new EngineHostOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var f = new RigFixture(host, withTable: false);
        var workbench = f.Rig.InGameCamera!;
        // Read before the window changes, since framing moves this same transform.
        var authored = workbench.Transform.Position;

        host.Resize(1920, 1080);
        // The new size takes effect on the views when a frame runs, not in Resize's return alone.
        host.Step();
        var wide = FramedViews(f.Rig).First(v => v.View.Camera == workbench).View;
        AssertClose(ViewFraming.PositionFor(wide, 1920, 1080), workbench.Transform.Position);
        // Without this the check above could pass even if the wide position were the same as the
        // authored one.
        Assert.True(Vector3.Distance(authored, workbench.Transform.Position) > 0.5f, "the wide window moves the workbench view");

        host.Resize(1080, 2340);
        host.Step();
        // Returning to the exact starting position shows that framing works from the authored view
        // and does not build on the last moved one.
        AssertClose(authored, workbench.Transform.Position);
        Assert.Equal(48.75f, workbench.FieldOfView, 3);
    }

    /// <summary>
    /// Taken from the scene's own constant so that the waits above follow any change to the blend
    /// time.
    /// </summary>
    private const float DeskCameraRigBlend = BeadBench.Game.Scenes.DeskCameraRig.BlendTime;

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
