using Overcity.Engine;

namespace Overcity.Game;

/// <summary>Food for the animals: the player's touch plays a sound, shows the particles and takes the food away.</summary>
public class getting_food_particle : Behaviour
{
    public GameObject particle, food;
    public AudioSource audio_source;
    public AudioClip sound;

    public override void OnTriggerEnter(Collider other)
    {
        if (!Mission_trigger.is_player(other)) return;
        if (audio_source != null && sound != null) audio_source.PlayOneShot(sound);
        Mission_trigger.set_active(particle, true);
        Mission_trigger.set_active(food, false);
    }
}
