using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>The scene's cash manager and the dropped-money pickup.</summary>
public static class EconomyTemplates
{
    /// <summary>A "Cash_Manager" object in the scene being built; its start adds the start-up bonus.</summary>
    public static Cash_Manager CreateCashManager(UIText label)
    {
        var go = new GameObject("Cash_Manager");
        var manager = go.AddComponent<Cash_Manager>();
        manager.score_text = label;
        return manager;
    }

    /// <summary>A money pickup template (tag "Money", trigger sphere); instantiate it where money drops.</summary>
    public static GameObject CreateMoneyPickupTemplate()
    {
        var money = GameObject.CreateTemplate("Money");
        money.Tag = "Money";
        var body = money.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var trigger = money.AddComponent<SphereCollider>();
        trigger.Center = new Vector3(0f, 0.4f, 0f);
        trigger.Radius = 0.5f;
        trigger.IsTrigger = true;
        var note = GameObject.CreateTemplate("money_note");
        note.Transform.SetParent(money.Transform, false);
        note.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
        note.Transform.LocalScale = new Vector3(0.45f, 0.06f, 0.25f);
        var renderer = note.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Box;
        renderer.Material = new Material("money", new Color(0.3f, 0.8f, 0.35f)) { Emission = new Color(0.05f, 0.25f, 0.08f) };
        return money;
    }
}
