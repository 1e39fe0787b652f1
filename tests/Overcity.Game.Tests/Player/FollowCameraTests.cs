/*
 * Moves the player 20 m along Z in one jump, gives the camera rig 120 frames to catch up, and
 * checks that the rig reaches the player while the camera stays above and behind.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Tests.Player;

public class FollowCameraTests
{
    [Fact]
    public void Plain_follow_camera_keeps_behind_and_above_the_player()
    {
        using var w = new PlayerWorld();
        w.Step(2);
        w.PlayerObject.Transform.Position = new Vector3(0f, 0f, 20f);
        w.Step(120);
        var rig = w.Setup.CameraRig;
        Assert.True(Vector3.Distance(rig.Rig.Transform.Position, w.PlayerObject.Transform.Position) < 0.5f, $"rig at {rig.Rig.Transform.Position}");
        var cam = rig.CameraObject.Transform.Position;
        Assert.True(cam.Y > 2f && cam.Z < w.PlayerObject.Transform.Position.Z - 3f, $"camera at {cam}");
        Assert.Same(rig.Camera, Camera.Main);
    }
}
