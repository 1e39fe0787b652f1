using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>Simple meshes of the renderer's test scenes: a one-piece car and five-part humanoid bodies.</summary>
public static class DemoMeshes
{
    /// <summary>A simple car about 1.9 wide, 1.5 high and 4.2 long, facing +z, wheels on y = 0.</summary>
    public static Mesh CreateCar(Color body, string name = "Car")
    {
        var b = new MeshBuilder();
        var glass = new Color(0.15f, 0.2f, 0.25f);
        var tyre = new Color(0.08f, 0.08f, 0.08f);
        b.AddBox(new Vector3(0, 0.65f, 0), new Vector3(1.9f, 0.6f, 4.2f), body);
        b.AddBox(new Vector3(0, 1.2f, -0.2f), new Vector3(1.7f, 0.55f, 2.2f), glass);
        b.AddBox(new Vector3(0, 1.49f, -0.2f), new Vector3(1.6f, 0.04f, 2.0f), body);
        var side = Quat.Euler(0, 0, 90);
        for (int i = 0; i < 4; i++)
        {
            float x = (i & 1) == 0 ? -0.85f : 0.85f, z = (i & 2) == 0 ? -1.35f : 1.35f;
            b.AddCylinder(new Vector3(x, 0.35f, z), 0.35f, 0.3f, side, tyre);
        }
        b.AddBox(new Vector3(-0.6f, 0.7f, 2.11f), new Vector3(0.35f, 0.15f, 0.02f), new Color(1f, 0.95f, 0.8f));
        b.AddBox(new Vector3(0.6f, 0.7f, 2.11f), new Vector3(0.35f, 0.15f, 0.02f), new Color(1f, 0.95f, 0.8f));
        b.AddBox(new Vector3(-0.6f, 0.75f, -2.11f), new Vector3(0.35f, 0.12f, 0.02f), new Color(0.8f, 0.05f, 0.05f));
        b.AddBox(new Vector3(0.6f, 0.75f, -2.11f), new Vector3(0.35f, 0.12f, 0.02f), new Color(0.8f, 0.05f, 0.05f));
        return b.ToMesh(name);
    }

    /// <summary>One part of a simple humanoid, with its pivot at the joint it hangs from (top for limbs).</summary>
    public static Mesh CreateHumanoidPart(HumanoidPart part, Color color)
    {
        var b = new MeshBuilder();
        switch (part)
        {
            case HumanoidPart.Head:
                b.AddSphere(new Vector3(0, 0.13f, 0), 0.26f, color, 10);
                break;
            case HumanoidPart.Torso:
                b.AddCapsule(new Vector3(0, 0.3f, 0), 0.2f, 0.65f, Quaternion.Identity, color, 10);
                break;
            case HumanoidPart.Arm:
                b.AddCapsule(new Vector3(0, -0.32f, 0), 0.07f, 0.64f, Quaternion.Identity, color, 8);
                break;
            case HumanoidPart.Leg:
                b.AddCapsule(new Vector3(0, -0.42f, 0), 0.09f, 0.84f, Quaternion.Identity, color, 8);
                break;
            case HumanoidPart.Legs:
                b.AddCapsule(new Vector3(-0.11f, -0.44f, 0), 0.09f, 0.88f, Quaternion.Identity, color, 8);
                b.AddCapsule(new Vector3(0.11f, -0.44f, 0), 0.09f, 0.88f, Quaternion.Identity, color, 8);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(part), part, "unknown body part");
        }
        return b.ToMesh("Humanoid " + part);
    }
}

/// <summary>Body parts for <see cref="DemoMeshes.CreateHumanoidPart"/>; Legs is both legs in one mesh.</summary>
public enum HumanoidPart { Head, Torso, Arm, Leg, Legs }
