/*
 * Build makes the root object and passes one Result through a fixed run of steps, each of which
 * reads the layout and hangs its objects under that root. No step reads what another has made, but
 * the run sets the order in which objects and colliders are created. Layout coordinates are world
 * coordinates and are written straight into local positions, which holds only while the root and
 * the holder objects keep their default transforms. Buildings are the exception: their parts are
 * placed relative to the building's own origin.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// Turns a <see cref="CityLayout"/> into scene objects: ground, roads with their paint, sidewalks,
/// lots, buildings, the park, street props in their groups, the waypoint paths and the walkable
/// surface for navigation. Everything is static except the props.
/// </summary>
public static partial class CityBuilder
{
    /// <summary>Objects made for the city, for the scene and its tests.</summary>
    public sealed class Result
    {
        public CityLayout Layout;
        public GameObject Root;
        /// <summary>
        /// Filled in layout order, so entry i belongs to entry i of the layout's Buildings.
        /// </summary>
        public readonly List<GameObject> Buildings = new();
        public readonly List<GameObject> Props = new();
        /// <summary>
        /// Runs parallel to PropGroupTriggers: the same index gives a group and its zone.
        /// </summary>
        public readonly List<GameObject> PropGroups = new();
        public readonly List<GameObject> PropGroupTriggers = new();
    }

    public static Result Build(CityLayout layout)
    {
        var r = new Result { Layout = layout, Root = new GameObject("City") };
        BuildGround(r);
        BuildRoadPaint(r);
        BuildSidewalksAndLots(r);
        BuildBuildings(r);
        BuildPark(r);
        BuildProps(r);
        BuildNavigation(r);
        return r;
    }

    private static GameObject Child(GameObject parent, string name) => parent.CreateChild(name);

    /// <summary>
    /// Only for objects that stay where they are put, since the renderer is marked static. Shadows
    /// are off unless asked for; here buildings and the fountain basin ask.
    /// </summary>
    private static MeshRenderer Draw(GameObject go, Mesh mesh, Material material, bool castShadows = false)
    {
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Material = material;
        mr.CastShadows = castShadows;
        mr.Static = true; // the city's fabric never moves: drawn from merged batches
        return mr;
    }

    /// <summary>A box object at a world centre and size; static, drawn, and offered to the collider hook.</summary>
    private static GameObject Box(GameObject parent, string name, Vector3 center, Vector3 size, Material material, string tag = null)
    {
        var go = Child(parent, name);
        if (tag != null) go.Tag = tag;
        go.Transform.LocalPosition = center;
        // The size lives in the object's scale, so anything parented to this box would be
        // stretched by it as well.
        go.Transform.LocalScale = size;
        Draw(go, Mesh.Box, material);
        go.AddComponent<BoxCollider>(); // unit box scaled by the object
        return go;
    }

    private static void BuildGround(Result r)
    {
        var l = r.Layout;
        var ground = l.Ground;
        var bounds = l.Bounds;
        // The grass top lies at -0.25 + 0.245 = -0.005 and the asphalt top at 0, so where the two
        // slabs overlap the road surface is 5 mm higher and they do not flicker against each
        // other.
        var grass = Box(r.Root, "Grass", new Vector3(ground.CenterX, -0.25f, ground.CenterZ), new Vector3(ground.SizeX, 0.49f, ground.SizeZ), CityLook.Grass);
        var asphalt = Box(r.Root, "Asphalt", new Vector3(bounds.CenterX, -0.1f, bounds.CenterZ), new Vector3(bounds.SizeX, 0.2f, bounds.SizeZ), CityLook.Asphalt);
        // fog and light are worked out per vertex: a slab hundreds of metres wide needs vertices near the eye
        // and each is drawn only where nothing above it hides it: the grass round the city, the asphalt between the lots
        Tile(grass, ground, new List<Rect2> { bounds });
        var lots = new List<Rect2>();
        foreach (var block in l.Blocks) lots.Add(block.Lot);
        Tile(asphalt, bounds, lots);
    }

    /// <summary>
    /// Replaces the plain box mesh that Box gave the slab with a tiled one that leaves out the
    /// covered rectangles. Only the drawing changes: the collider stays whole, so the slab is solid
    /// even where it is not drawn.
    /// </summary>
    private static void Tile(GameObject slab, Rect2 area, List<Rect2> covered)
    {
        const float tile = 32f;
        // The slab's mesh is one unit wide and scaled by the object, so the covered rectangles are
        // converted to that space, where the area runs from -0.5 to 0.5. In an area 200 m wide
        // centred on 0, a lot from -50 to 50 becomes -0.25 to 0.25.
        var inUnits = new List<Vector4>(covered.Count);
        foreach (var c in covered)
            inUnits.Add(new Vector4((c.MinX - area.CenterX) / area.SizeX, (c.MinZ - area.CenterZ) / area.SizeZ, (c.MaxX - area.CenterX) / area.SizeX, (c.MaxZ - area.CenterZ) / area.SizeZ));
        // Rounding the counts up keeps tiles at 32 m or less: 100 m gives 4 tiles of 25 m.
        slab.GetComponent<MeshRenderer>().Mesh = MeshBuilder.CreateTiledSlab((int)MathF.Ceiling(area.SizeX / tile), (int)MathF.Ceiling(area.SizeZ / tile), slab.Name, inUnits);
    }

    private static void BuildRoadPaint(Result r)
    {
        // thousands of stripes drawn as a few merged meshes, one per ground cell of the static
        // batches (so a cell's paint is culled with it); only their tops show, so only tops are made
        var marks = r.Layout.Markings;
        var paint = Child(r.Root, "Road Paint");
        // The floor of 1 m keeps a zero or tiny chunk size from giving a useless cell size.
        float cell = MathF.Max(1f, RenderSettings.StaticChunkSize);
        var builders = new Dictionary<(int, int), MeshBuilder>();
        // Remembers the cells in the order they were first met, so the paint objects are created
        // in an order set by the layout and not by the dictionary's enumeration.
        var order = new List<(int, int)>();
        for (int i = 0; i < marks.Count; i++)
        {
            var m = marks[i];
            // A stripe belongs to the cell that holds its centre and is never cut, so its ends may
            // reach into the next cell.
            var key = StaticBatcher.CellOf(new Vector3(m.Area.CenterX, 0f, m.Area.CenterZ), cell);
            if (!builders.TryGetValue(key, out var builder))
            {
                builder = new MeshBuilder();
                builders[key] = builder;
                order.Add(key);
            }
            // Keeps paint clear of the surface beneath it: a marking at height 0 is drawn at
            // 0.012, one at 0.15 at 0.152.
            float y = Math.Max(m.Height, 0.01f) + 0.002f;
            var color = m.Yellow ? CityLook.PaintYellow : CityLook.PaintWhite;
            var a = m.Area;
            // The corners go round so that the winding agrees with the upward normal; reversing
            // them would turn the quad face down.
            builder.AddQuad(new Vector3(a.MinX, y, a.MinZ), new Vector3(a.MinX, y, a.MaxZ), new Vector3(a.MaxX, y, a.MaxZ), new Vector3(a.MaxX, y, a.MinZ), Vector3.UnitY, color);
        }
        for (int i = 0; i < order.Count; i++)
        {
            var (x, z) = order[i];
            Draw(Child(paint, $"Paint {x},{z}"), builders[order[i]].ToMesh($"RoadPaint{x},{z}"), CityLook.VertexColoured);
        }
    }

    private static void BuildSidewalksAndLots(Result r)
    {
        var l = r.Layout;
        float curb = l.Options.CurbHeight;
        var walks = Child(r.Root, "Sidewalks");
        for (int i = 0; i < l.Sidewalks.Count; i++)
        {
            var s = l.Sidewalks[i];
            // Stands on the asphalt top at y = 0 and rises to the sidewalk's own height, hence the
            // centre at half of it.
            Box(walks, $"Sidewalk {i}", new Vector3(s.Area.CenterX, s.Height * 0.5f, s.Area.CenterZ), new Vector3(s.Area.SizeX, s.Height, s.Area.SizeZ), CityLook.Pavement);
        }
        var lots = Child(r.Root, "Lots");
        foreach (var block in l.Blocks)
        {
            var lot = block.Lot;
            var material = block.Use == BlockUse.Park ? CityLook.ParkGrass : block.Use == BlockUse.PracticeYard ? CityLook.Yard : CityLook.LotPaving;
            Box(lots, $"Lot {block.Index}", new Vector3(lot.CenterX, curb * 0.5f, lot.CenterZ), new Vector3(lot.SizeX, curb, lot.SizeZ), material);
        }
    }

    /// <summary>
    /// Each building becomes one object with a single merged mesh for all its parts, while every
    /// part keeps a box collider of its own on a child, so a setback tier collides as the narrower
    /// shape it is.
    /// </summary>
    private static void BuildBuildings(Result r)
    {
        var l = r.Layout;
        var parent = Child(r.Root, "Buildings");
        foreach (var building in l.Buildings)
        {
            var go = Child(parent, $"Building {building.Index}");
            go.Tag = "Buildings";
            var fp = building.Footprint;
            // The object's origin is the footprint's centre at the underside of the main body; a
            // building without parts falls back to the ground.
            var baseY = building.Parts.Count > 0 ? building.Parts[0].Min.Y : 0f;
            go.Transform.LocalPosition = new Vector3(fp.CenterX, baseY, fp.CenterZ);
            var style = CityLook.BuildingStyle(building.Style);
            var mb = new MeshBuilder();
            foreach (var part in building.Parts)
            {
                var facade = MeshBuilder.CreateBuilding(part.Size, style.wall, style.windows);
                // From world space to the building's own: centre to centre across the ground, but
                // underside to underside in height. A 6.4 m tier on a 16 m body gets offset 16,
                // and its collider, which is placed by its centre, sits at 19.2.
                var offset = new Vector3(part.Center.X - fp.CenterX, part.Min.Y - baseY, part.Center.Z - fp.CenterZ);
                mb.AddMesh(facade, Matrix4x4.CreateTranslation(offset), Color.White);
                var body = Child(go, "Part");
                body.Transform.LocalPosition = new Vector3(offset.X, offset.Y + part.Size.Y * 0.5f, offset.Z);
                body.AddComponent<BoxCollider>().Size = part.Size;
            }
            Draw(go, mb.ToMesh($"Building{building.Index}"), CityLook.VertexColoured, castShadows: true);
            r.Buildings.Add(go);
        }
    }

    private static void BuildPark(Result r)
    {
        var l = r.Layout;
        float curb = l.Options.CurbHeight;
        foreach (var park in l.Parks)
        {
            var go = Child(r.Root, $"Park {park.BlockIndex}");
            for (int i = 0; i < park.Paths.Count; i++)
            {
                var p = park.Paths[i];
                // A slab 2 cm thick lying on the lot, whose top is at curb height.
                Box(go, $"Park Path {i}", new Vector3(p.CenterX, curb + 0.01f, p.CenterZ), new Vector3(p.SizeX, 0.02f, p.SizeZ), CityLook.ParkPath);
            }
            if (park.HasFountain)
            {
                var f = Child(go, "Fountain");
                f.Transform.LocalPosition = park.FountainCenter + new Vector3(0, park.FountainHeight * 0.5f, 0);
                // The mesh is 2 high and 1 across, so height is halved and radius doubled: a
                // fountain 1 m high with radius 3 gets scale (6, 0.5, 6).
                f.Transform.LocalScale = new Vector3(park.FountainRadius * 2f, park.FountainHeight * 0.5f, park.FountainRadius * 2f);
                Draw(f, Mesh.Cylinder, CityLook.Stone, castShadows: true);
                var water = Child(go, "Fountain Water");
                water.Transform.LocalPosition = park.FountainCenter + new Vector3(0, park.FountainHeight + 0.01f, 0);
                // At 1.7 times the radius the water is 85% of the basin's width, which leaves a
                // rim showing.
                water.Transform.LocalScale = new Vector3(park.FountainRadius * 1.7f, 0.02f, park.FountainRadius * 1.7f);
                Draw(water, Mesh.Cylinder, CityLook.Water);
                // The size is multiplied by the object's scale: radius 3 gives a box 4.8 m wide at
                // the basin's full height, with its sides inside the rim and its corners just past
                // it.
                f.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 2f, 0.8f); // the cylinder mesh is 2 high
            }
        }
    }

    /// <summary>
    /// Adds no visible objects, only walkable areas and the boxes carved out of them.
    /// </summary>
    private static void BuildNavigation(Result r)
    {
        var nav = Child(r.Root, "Navigation");
        var l = r.Layout;
        for (int i = 0; i < l.WalkableSurfaces.Count; i++)
        {
            var s = l.WalkableSurfaces[i];
            var go = Child(nav, $"Walkable {i}");
            // The object stays at y = 0 because the surface's height is passed separately below.
            go.Transform.LocalPosition = new Vector3(s.Area.CenterX, 0, s.Area.CenterZ);
            var area = go.AddComponent<NavSurfaceArea>();
            area.Size = new Vector2(s.Area.SizeX, s.Area.SizeZ);
            area.Height = s.Height;
        }
        for (int i = 0; i < l.Obstacles.Count; i++)
        {
            var o = l.Obstacles[i];
            if (o.Kind == ObstacleKind.Prop) continue; // props are knocked about; they are avoided, not carved
            var go = Child(nav, $"Blocked {i}");
            go.Transform.LocalPosition = new Vector3(o.Area.CenterX, o.BaseHeight, o.Area.CenterZ);
            var ob = go.AddComponent<NavObstacle>();
            ob.Shape = NavObstacleShape.Box;
            // At least half a metre high, so a flat or very low obstacle still has volume: base
            // 0.15 and top 0.35 give a box from 0.15 to 0.65. The next line reads this size to
            // stand the box on its base.
            ob.Size = new Vector3(o.Area.SizeX, Math.Max(0.5f, o.TopHeight - o.BaseHeight), o.Area.SizeZ);
            ob.Center = new Vector3(0, ob.Size.Y * 0.5f, 0);
            ob.Carve = true;
        }
    }
}
