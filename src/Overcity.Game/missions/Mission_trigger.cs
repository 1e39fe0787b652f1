using Overcity.Engine;

namespace Overcity.Game;

/// <summary>What the story's trigger volumes share: who entered, pointing, guides and retiring.</summary>
public static class Mission_trigger
{
    public static bool is_player(Collider other) => other != null && other.GameObject.CompareTag("Player");

    /// <summary>Sets the mission system's destination to <paramref name="target"/> (and shows the marker).</summary>
    public static void point_at(Mission_Generic_System mission, GameObject target)
    {
        if (mission != null && target != null) mission.point_at(target.Transform);
    }

    /// <summary>Puts <paramref name="text"/> on the guide panel of <paramref name="guide"/> and shows it (the panel types it).</summary>
    public static void open_guide(GameObject guide, string text)
    {
        if (guide == null) return;
        var panel = guide.GetComponent<Mission_Guide_panel>();
        if (panel != null) panel.guide_text = text;
        guide.SetActive(true);
    }

    public static void set_active(GameObject go, bool active)
    {
        if (go != null) go.SetActive(active);
    }
}
