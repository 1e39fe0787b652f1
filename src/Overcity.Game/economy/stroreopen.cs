using Overcity.Engine;

namespace Overcity.Game;

/// <summary>The store screen: hides its posters when shown; opens and closes the store panel.</summary>
public class stroreopen : Behaviour
{
    public GameObject[] guns_poster_features;
    public GameObject store;

    public override void OnEnable()
    {
        if (guns_poster_features == null) return;
        foreach (var poster in guns_poster_features) if (poster != null) poster.SetActive(false);
    }

    public void open_store()
    {
        if (store != null) store.SetActive(true);
    }

    public void cross()
    {
        if (store != null) store.SetActive(false);
    }
}
