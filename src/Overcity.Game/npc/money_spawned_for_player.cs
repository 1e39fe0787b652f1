using Overcity.Engine;

namespace Overcity.Game;

/// <summary>On each dropped money pick-up: it lies for 15 seconds unless picked up first.</summary>
public class money_spawned_for_player : Behaviour
{
    public int getting_score;
    public AudioSource audio_s;
    public AudioClip money_gain_clip;

    public override void OnEnable() => Invoke(nameof(time), 15f);

    public void time() => Destroy(GameObject);
}
