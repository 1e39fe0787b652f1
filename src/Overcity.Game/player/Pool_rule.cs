using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// The effect pools' rule: the first member not active in the scene is handed out; when all are busy
/// one new copy of the template is made, parented, switched off and appended. Members are never destroyed.
/// </summary>
public static class Pool_rule
{
    /// <summary>The free member (still inactive: the caller places and activates it), or null without members or template.</summary>
    public static GameObject take(List<GameObject> pool, GameObject template, Transform parent)
    {
        if (pool == null) return null;
        for (int i = 0; i < pool.Count; i++)
        {
            var member = pool[i];
            if (member != null && !member.ActiveInHierarchy) return member;
        }
        if (template == null) return null;
        var copy = EngineObject.Instantiate(template);
        if (parent != null) copy.Transform.SetParent(parent, true);
        copy.SetActive(false);
        pool.Add(copy);
        return copy;
    }
}
