using Overcity.Engine;

namespace Overcity.Game;

/// <summary>Every 250 seconds: an interstitial advert, one police star and a pointer shown for 15 seconds.</summary>
public class Ads_ai : Behaviour
{
    public GameObject staminah_pointer;

    public override void Start() => InvokeRepeating("play", 250, 250);

    public void play()
    {
        Ads.ShowInterstitial();
        if (AI_Manager.ai_manager_singleton != null) AI_Manager.ai_manager_singleton.star_change_first();
        if (staminah_pointer != null) staminah_pointer.SetActive(true);
        Invoke("off", 15);
    }

    public void off()
    {
        if (staminah_pointer != null) staminah_pointer.SetActive(false);
    }
}
