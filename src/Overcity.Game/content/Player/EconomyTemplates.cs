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
    public static GameObject CreateMoneyPickupTemplate() => PeopleTemplates.CreateMoneyTemplate();
}
