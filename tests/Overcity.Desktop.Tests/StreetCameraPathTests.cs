/*
 * Follows the benchmark's camera path over the generated city frame by frame and checks that it
 * stays above streets, at a constant height and without jumps. A second test builds the path twice
 * from the same seed, because benchmark runs compare only if the same frame gives the same view.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Desktop.Tests;

public class StreetCameraPathTests
{
    private static readonly CityLayout Layout = CityGenerator.Generate(new CityOptions { Seed = CityScene.LayoutSeed });

    [Fact]
    public void Every_frame_of_the_bench_is_over_a_street_inside_the_city_looking_along_it()
    {
        var path = StreetCameraPath.For(Layout);
        var o = Layout.Options;
        // Starting from frame 0 makes the first distance zero, so the loop needs no special first
        // case.
        var last = path.AtFrame(0).Position;
        // The distance covered in one frame at full speed; the check below allows 5% more.
        float step = StreetCameraPath.Speed * GameSession.FrameTime;
        for (int frame = 0; frame <= RenderCityBench.DefaultFrames; frame++)
        {
            var (p, rotation) = path.AtFrame(frame);
            Assert.True(Layout.Bounds.Contains(p), $"frame {frame} at {p} is outside the city");
            Assert.True(Layout.BlockAt(p.X, p.Z) == null, $"frame {frame} at {p} is over a block, not a street");
            Assert.Equal(StreetCameraPath.EyeHeight, p.Y, 3);
            Assert.InRange(Vector3.Distance(p, last), 0f, step * 1.05f); // no jumps, even at the corners
            var forward = Quat.Forward(rotation);
            Assert.InRange(forward.Y, -0.3f, 0f); // level, a little down
            last = p;
        }
        // the flight turns corners: over the run it looks along both street directions
        var first = Quat.Forward(path.AtFrame(0).Rotation);
        var later = Quat.Forward(path.AtFrame(300).Rotation); // along the short side
        // A dot product under 0.5 means the two directions are more than 60 degrees apart.
        Assert.True(MathF.Abs(Vector3.Dot(first, later)) < 0.5f);
        Assert.True(path.Length > 2f * (o.BlockSize + o.StreetWidth));
    }

    [Fact]
    public void The_same_frame_gives_the_same_camera()
    {
        var a = StreetCameraPath.For(Layout).AtFrame(777);
        var b = StreetCameraPath.For(CityGenerator.Generate(new CityOptions { Seed = CityScene.LayoutSeed })).AtFrame(777);
        Assert.Equal(a, b);
    }
}
