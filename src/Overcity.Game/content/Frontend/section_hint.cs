using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>Shows the market's "choose a section" line only while no section is open.</summary>
public sealed class section_hint : Behaviour
{
    public GameObject hint;
    public GameObject[] sections;

    public override void Update()
    {
        if (hint == null || sections == null) return;
        bool none = true;
        foreach (var s in sections) if (s != null && s.ActiveSelf) none = false;
        if (hint.ActiveSelf != none) hint.SetActive(none);
    }
}
