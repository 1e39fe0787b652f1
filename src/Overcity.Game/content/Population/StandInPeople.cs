using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// TEMPORARY: plain capsule people for the pools and the car seats until the people's templates are
/// in. Each carries the person's components by their final names, so the pools work unchanged when
/// the real templates replace these.
/// </summary>
public static class StandInPeople
{
    private static readonly Mesh Capsule = BuildCapsule();

    private static Mesh BuildCapsule()
    {
        var b = new MeshBuilder();
        b.AddCapsule(new Vector3(0, 0.9f, 0), 0.28f, 1.8f, Quaternion.Identity, Color.White, 10);
        b.AddSphere(new Vector3(0, 1.62f, 0.12f), 0.18f, new Color(0.95f, 0.8f, 0.65f), 8);
        return b.ToMesh("Stand-in Person");
    }

    public static GameObject Create(string name, string tag, AI_Types kind, Color shirt)
    {
        CarTemplates.RegisterLayers();
        var go = GameObject.CreateTemplate(name);
        go.Tag = tag;
        int enemy = LayerMask.NameToLayer("Enemy");
        if (enemy >= 0) go.Layer = enemy;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = Capsule;
        mr.Material = new Material(name, shirt);
        mr.CastShadows = true;
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.Mass = 70;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        var npc = go.AddComponent<EnemySubscribe>();
        npc.types_of_ai = kind;
        go.AddComponent<Generic_Health_System>();
        go.AddComponent<RagdollHelper>();
        return go;
    }

    public static GameObject[] Pedestrians() => new[]
    {
        Create("Pedestrian A", "Enemy_Civilian", AI_Types.Civilian_AI, Color.FromBytes(200, 90, 60)),
        Create("Pedestrian B", "Enemy_Civilian", AI_Types.Civilian_AI, Color.FromBytes(70, 130, 180)),
        Create("Pedestrian C", "Enemy_Civilian", AI_Types.Civilian_AI, Color.FromBytes(90, 160, 90)),
    };

    public static GameObject[] Drivers() => new[]
    {
        Create("Driver A", "Enemy_Civilian", AI_Types.Sit_in_car, Color.FromBytes(150, 150, 160)),
        Create("Driver B", "Enemy_Civilian", AI_Types.Sit_in_car, Color.FromBytes(120, 80, 60)),
        Create("Driver C", "Enemy_Civilian", AI_Types.Sit_in_car, Color.FromBytes(60, 60, 70)),
    };

    /// <summary>The officer who rides in a police car: seated from the start, tagged as police.</summary>
    public static GameObject PoliceDriver() =>
        Create("Police Driver", "Enemy_Police", AI_Types.Sit_in_car, Color.FromBytes(30, 45, 90));

    public static GameObject PoliceOfficer(int i) =>
        Create("Police Officer " + i, "Enemy_Police", AI_Types.Police_AI, Color.FromBytes(30, 45, 90));

    public static GameObject Soldier(int i) =>
        Create("Soldier " + i, "Enemy_Army", AI_Types.Army_AI, Color.FromBytes(70, 85, 50));
}
