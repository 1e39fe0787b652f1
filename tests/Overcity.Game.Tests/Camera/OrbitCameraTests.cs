/*
 * Exercises the orbit camera through a stepped PlayerWorld: following the player, turning by
 * stick, standing still when time stops, the separate car view and the crosshair reset. Tests set
 * input axes, static flags or transforms first and then step, because the rig reacts only during a
 * step. Expected angles are per step, so the step counts are part of each expectation.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;
using Overcity.Game.Tests.Player;

namespace Overcity.Game.Tests.CameraRig;

public class OrbitCameraTests
{
    [Fact]
    public void Rig_follows_the_player_and_keeps_the_camera_behind_and_above()
    {
        using var w = new PlayerWorld();
        w.Step(2);
        // The player jumps 20 m in one go; 120 steps give the rig time to catch up, and the camera
        // must then be below z 17.5.
        w.PlayerObject.Transform.Position = new Vector3(0f, 0f, 20f);
        w.Step(120);
        var rig = w.Setup.CameraRig;
        Assert.True(Vector3.Distance(rig.Rig.Transform.Position, w.PlayerObject.Transform.Position) < 0.5f, $"rig at {rig.Rig.Transform.Position}");
        var cam = rig.CameraObject.Transform.Position;
        Assert.True(cam.Y > 1.5f && cam.Z < w.PlayerObject.Transform.Position.Z - 2.5f, $"camera at {cam}");
        // Written as Engine.Camera because a plain Camera here would bind to the sibling namespace
        // Overcity.Game.Tests.Camera.
        Assert.Same(rig.Camera, Engine.Camera.Main);
        Assert.Same(rig.Orbit, Follow_Camera_Rig.cam_script);
        Assert.Same(rig.Pivot.Transform, rig.Orbit.m_Pivot);
    }

    [Fact]
    public void Camera_stick_turns_the_rig_and_tilts_the_pivot_within_limits()
    {
        using var w = new PlayerWorld();
        w.Step(30);
        var orbit = w.Setup.CameraRig.Orbit;
        w.Input.Axes["Mouse X"] = 1f;
        w.Input.Axes["Mouse Y"] = -1f;
        w.Step(60);
        // With the stick released the look angle must stay put, while the extra steps let the
        // rig's actual rotation catch up with it.
        w.Input.Axes.Clear();
        w.Step(60);
        Assert.Equal(60f * orbit.m_TurnSpeed, orbit.m_LookAngle, 3);
        Assert.Equal(orbit.m_TiltMax, orbit.m_TiltAngle, 3);
        // 90 degrees after 60 steps at full stick means 1.5 degrees per step.
        Assert.Equal(90f, w.Setup.CameraRig.Rig.Transform.EulerAngles.Y, 0);
    }

    [Fact]
    public void With_time_stopped_the_camera_stick_does_nothing()
    {
        using var w = new PlayerWorld();
        w.Step(10);
        var orbit = w.Setup.CameraRig.Orbit;
        float before = orbit.m_LookAngle;
        Time.TimeScale = 0f;
        w.Input.Axes["Mouse X"] = 1f;
        w.Step(20);
        Assert.Equal(before, orbit.m_LookAngle);
    }

    [Theory]
    [InlineData(2f, 2f)]     // a wall 2 m behind the car
    [InlineData(100f, 5f)]   // nothing within reach: the full distance
    public void Car_follow_camera_stops_at_what_blocks_the_view(float wall_distance, float expected)
    {
        using var w = new PlayerWorld(extra: scene =>
        {
            var car = new GameObject("car");
            car.Transform.Position = new Vector3(30f, 0f, 30f);
            var wall = new GameObject("wall");
            // The box is 1 m thick, so the extra 0.5 puts its near face exactly wall_distance
            // behind the car: for 2 m the centre is at z 27.5 and the face at z 28.
            wall.Transform.Position = new Vector3(30f, 1f, 30f - wall_distance - 0.5f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 10f, 1f);
        });
        w.Step(2);
        var orbit = w.Setup.CameraRig.Orbit;
        var car = GameObject.Find("car").Transform;
        // Automatic targeting goes off before the car is set, so that the player is not picked as
        // target again.
        orbit.m_AutoTargetPlayer = false;
        orbit.SetTarget(car);
        orbit.Angle = 0f;
        orbit.smooth = 0f;
        orbit.m_UpdateType = Follow_Update_Mode.manual;
        orbit.Transform.Rotation = Quaternion.Identity;
        Player_Tps_Controller.switch_camera_towards_car = true;
        w.Step(3);
        // The distance is measured from a point orbit.height above the car, not from the car's own
        // position.
        var origin = car.Position + new Vector3(0f, orbit.height, 0f);
        Assert.Equal(expected, Vector3.Distance(orbit.Transform.Position, origin), 2);
        Assert.True(orbit.Transform.Position.Z < car.Position.Z);
        Assert.Equal(Quaternion.Identity, w.Setup.CameraRig.Pivot.Transform.LocalRotation);
    }

    [Fact]
    public void Crosshair_sits_70_m_ahead_of_the_screen_centre()
    {
        using var w = new PlayerWorld();
        w.Step(30);
        var cam = w.Setup.CameraRig.Camera;
        var cross = w.Setup.CameraRig.CrossHair;
        // Pushed 3 m aside first, so the check passes only if the reset really moves it back.
        cross.Position += new Vector3(3f, 0f, 0f);
        cross.GetComponent<CrossHair>().resetpos_crosshair();
        var expected = cam.ScreenToWorldPoint(new Vector3(Screen.Width / 2, Screen.Height / 2, 70f));
        Assert.True(Vector3.Distance(expected, cross.Position) < 1e-3f);
        // Depth and straight distance agree only on the ray through the screen centre, so this
        // also shows the crosshair is centred.
        Assert.Equal(70f, Vector3.Distance(cam.Transform.Position, cross.Position), 0);
    }
}
