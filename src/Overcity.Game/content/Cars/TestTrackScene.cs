/*
 * Builds a small driving scene from plain boxes. Register only hands Build to the SceneManager
 * under the scene's name; Build then does the work. It lays the ground and the track, and makes
 * the car before the camera, because the camera is placed from the car and follows its transform.
 * Box makes each block of scenery and Barrier adds a turn and a layer to it, while CreateCar
 * stands apart and needs nothing from the track.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// "TestTrack": an oval of tarmac inside a ring of barriers on open grass, the arcade car
/// (<see cref="CarController"/>) at the start line and a <see cref="CarCam"/> behind it. W/S or the
/// left stick's vertical axis is the throttle, A/D or the stick's horizontal axis the steering.
/// </summary>
public static class TestTrackScene
{
    public const string Name = "TestTrack";

    /// <summary>Layer of the barriers: the chase camera pulls in in front of them.</summary>
    public const int BarrierLayer = 0;

    /// <summary>
    /// The inner barrier runs at TurnRadius - RoadWidth / 2 - 1, here 27 m, and this must stay
    /// above zero. The whole oval reaches 103 m from the middle along z, well inside the 600 m of
    /// grass.
    /// </summary>
    public const float StraightLength = 120f, TurnRadius = 35f, RoadWidth = 14f;

    /// <summary>
    /// For the car's single box collider, so that the body itself adds no friction of its own when
    /// it scrapes something.
    /// </summary>
    private static readonly PhysicMaterial Slick = new("Arcade Car") { DynamicFriction = 0f, StaticFriction = 0f };

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build(Scene scene)
    {
        Game_layers.Register();
        RenderSettings.Fog = true;
        RenderSettings.FogStartDistance = 150f;
        RenderSettings.FogEndDistance = 500f;

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;
        sun.Transform.Rotation = Quat.Euler(50, -30, 0);

        // Centred half its thickness down, so its top is at y 0, the height the road pieces are
        // laid on.
        var grass = Box("Grass", new Vector3(0, -0.5f, 0), new Vector3(600, 1, 600), new Color(0.32f, 0.55f, 0.28f));
        grass.GetComponent<BoxCollider>().Material = new PhysicMaterial("Grass") { DynamicFriction = 0.2f, StaticFriction = 0.2f };
        BuildTrack();

        // The middle of the left straight, facing +z with the start line ahead. At 0.6 m the tyres
        // just touch the ground: their centres are 0.25 m below the root and their radius is 0.35
        // m.
        var car = CreateCar(new Vector3(-TurnRadius, 0.6f, 0f));
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60;
        cam.FarClipPlane = 600;
        camGo.AddComponent<AudioListener>();
        // Starts the view behind and above the car instead of at the world's origin.
        camGo.Transform.Position = car.Transform.Position + new Vector3(0, 3, -6);
        var chase = camGo.AddComponent<CarCam>();
        chase.target = car.Transform;
        chase.distance = 7f;
        chase.height = 1.6f;
        chase.Angle = 12f;
        // A mask has one bit for each layer, so layer 0 becomes the value 1.
        chase.lineOfSightMask = 1 << BarrierLayer;
    }

    /// <summary>Two straights joined by two half circles of road pieces, barriers inside and out.</summary>
    private static void BuildTrack()
    {
        var road = new Color(0.22f, 0.22f, 0.24f);
        var kerb = new Color(0.85f, 0.15f, 0.12f);
        // The bends are centred at z = ±60, where the straights end.
        float half = StraightLength / 2f;
        // straights run along z at x = ±radius
        foreach (float side in new[] { -1f, 1f })
        {
            // Road pieces have no colliders; the car drives on the grass box beneath, so the
            // overlapping pieces make no bumps.
            Box("Straight", new Vector3(side * TurnRadius, 0.01f, 0), new Vector3(RoadWidth, 0.02f, StraightLength), road, collider: false);
            Barrier(new Vector3(side * (TurnRadius + RoadWidth / 2f + 1f), 0.5f, 0), new Vector3(0.6f, 1f, StraightLength), 0f, kerb);
            Barrier(new Vector3(side * (TurnRadius - RoadWidth / 2f - 1f), 0.5f, 0), new Vector3(0.6f, 1f, StraightLength), 0f, Color.White);
        }
        // the bends: short pieces round each end
        const int pieces = 18;
        foreach (float end in new[] { -1f, 1f })
        {
            // Both ends are included, giving 19 pieces at 10 degree steps; the first and last line
            // up with the straights.
            for (int i = 0; i <= pieces; i++)
            {
                float a = MathF.PI * i / pieces;
                // Sweeps from -x through the far end of the oval to +x; the sign of end mirrors it
                // for the other bend.
                var dir = new Vector3(-MathF.Cos(a), 0f, end * MathF.Sin(a));
                var centre = new Vector3(0, 0, end * half);
                // Heading of the outward direction. Adding 90 degrees lays a piece's length along
                // the curve: at i = 0 the heading is -90, so the turn is 0 and the piece runs on
                // from the straight.
                float yaw = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
                // An 18th of the half circle is about 6.1 m; the extra metre makes neighbours
                // overlap.
                float arc = MathF.PI * TurnRadius / pieces + 1f;
                var piece = Box("Bend", centre + dir * TurnRadius + new Vector3(0, 0.01f, 0), new Vector3(RoadWidth, 0.02f, arc), road, collider: false);
                piece.Transform.Rotation = Quat.Euler(0, yaw + 90f, 0);
                float outer = TurnRadius + RoadWidth / 2f + 1f, inner = TurnRadius - RoadWidth / 2f - 1f;
                // The length follows the barrier's own radius: about 7.5 m outside and 4.7 m
                // inside, plus 0.6 m of overlap. Colours alternate, and the inner ring has them
                // the other way round.
                Barrier(centre + dir * outer + new Vector3(0, 0.5f, 0), new Vector3(0.6f, 1f, MathF.PI * outer / pieces + 0.6f), yaw + 90f, i % 2 == 0 ? kerb : Color.White);
                Barrier(centre + dir * inner + new Vector3(0, 0.5f, 0), new Vector3(0.6f, 1f, MathF.PI * inner / pieces + 0.6f), yaw + 90f, i % 2 == 0 ? Color.White : kerb);
            }
        }
        // the start line
        Box("Start Line", new Vector3(-TurnRadius, 0.025f, 4f), new Vector3(RoadWidth, 0.02f, 0.8f), Color.White, collider: false);
    }

    /// <summary>
    /// Yaw is in degrees and turns the block about its own centre, so the position stays as given.
    /// </summary>
    private static void Barrier(Vector3 at, Vector3 size, float yaw, Color color)
    {
        var b = Box("Barrier", at, size, color);
        b.Transform.Rotation = Quat.Euler(0, yaw, 0);
        b.Layer = BarrierLayer;
    }

    /// <summary>
    /// The position is the block's centre, and size is applied as scale to the unit box. Pass
    /// collider: false for things that should only be seen.
    /// </summary>
    private static GameObject Box(string name, Vector3 at, Vector3 size, Color color, bool collider = true)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.Transform.LocalScale = size;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = Mesh.Box;
        mr.Material = new Material(name, color);
        mr.Static = true;
        if (collider) go.AddComponent<BoxCollider>();
        return go;
    }

    /// <summary>The arcade car: a slick box body on a rigid body, visual wheels on steering pivots.</summary>
    public static GameObject CreateCar(Vector3 at)
    {
        var root = new GameObject("Arcade Car");
        root.Transform.Position = at;
        root.AddComponent<car_mechanics>();
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 1000f;
        rb.Drag = 0.2f;
        rb.AngularDrag = 3f;
        var body = root.AddComponent<BoxCollider>();
        body.Size = new Vector3(1.9f, 0.9f, 4.2f);
        // The box spans from 0.35 m below the root to 0.55 m above, so its underside clears the
        // bottom of the tyres by 0.25 m.
        body.Center = new Vector3(0, 0.1f, 0);
        body.Material = Slick;

        var look = root.CreateChild("Body");
        var mr = look.AddComponent<MeshRenderer>();
        var b = new MeshBuilder();
        var paint = new Color(0.95f, 0.55f, 0.05f);
        b.AddBox(new Vector3(0, 0.1f, 0), new Vector3(1.9f, 0.6f, 4.2f), paint);
        b.AddBox(new Vector3(0, 0.65f, -0.3f), new Vector3(1.6f, 0.5f, 2.0f), new Color(0.12f, 0.16f, 0.2f));
        b.AddBox(new Vector3(0, 0.55f, -2.0f), new Vector3(1.8f, 0.08f, 0.4f), new Color(0.1f, 0.1f, 0.1f));
        mr.Mesh = b.ToMesh("Arcade Car Body");
        mr.Material = new Material("Arcade Car Paint", Color.White);
        mr.CastShadows = true;

        var c = root.AddComponent<CarController>();
        var tyre = new Material("Arcade Tyre", new Color(0.07f, 0.07f, 0.07f));
        // Nests pivot, spin and tyre, so that steering, rolling and the tyre's own scale and tilt
        // each have a separate transform. It returns the spin transform; the pivot comes back null
        // for rear wheels, whose callers discard it.
        Transform Wheel(string name, float x, float z, bool front, out Transform pivot)
        {
            var p = root.CreateChild("Pivot " + name);
            p.Transform.LocalPosition = new Vector3(x, -0.25f, z);
            var w = p.CreateChild("Wheel " + name);
            w.Transform.LocalScale = new Vector3(0.7f, 0.15f, 0.7f); // a 0.35 m tyre, 0.3 m wide, on its side
            var wr = w.AddComponent<MeshRenderer>();
            wr.Mesh = Mesh.Cylinder;
            wr.Material = tyre;
            w.Transform.LocalRotation = Quat.Euler(0, 0, 90);
            var spin = p.CreateChild("Spin " + name);
            // False keeps the local scale and tilt set above; the spin object has no offset, so
            // the tyre stays in place.
            w.Transform.SetParent(spin.Transform, false);
            pivot = front ? p.Transform : null;
            return spin.Transform;
        }
        // Passing these members by out works only while they are fields; C# does not allow it for
        // properties.
        c.frontleftwheel = Wheel("LF", -0.95f, 1.35f, true, out c.LFWheelTransform);
        c.frontrightwheel = Wheel("RF", 0.95f, 1.35f, true, out c.RFWheelTransform);
        c.rearleftwheel = Wheel("LB", -0.95f, -1.35f, false, out _);
        c.rearRightwheel = Wheel("RB", 0.95f, -1.35f, false, out _);
        c.power = 600f;
        c.turnSpeed = 0.45f;
        c.maxSpeed = 40f;
        return root;
    }
}
