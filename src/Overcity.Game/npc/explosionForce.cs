using Overcity.Engine;
using System.Numerics;

namespace Overcity.Game;

/// <summary>On an explosion effect: a bang, a push on the bodies around and a "Damage" message to them.</summary>
public class explosionForce : Behaviour
{
    public float radius = 5f;
    public float power = 200f;
    public float waitTime = 5f;
    public float damage = 150f;
    public AudioSource myaudio;
    public AudioClip[] explodeSounds = Array.Empty<AudioClip>();
    public Vector3 myrotation;

    public override void Start()
    {
        Transform.Rotation = Quat.Euler(myrotation);
        myaudio = GetComponent<AudioSource>();
        Destroy(GameObject, waitTime);
        play_sound();
        var position = Transform.Position;
        var hits = Physics.OverlapSphere(position, radius);
        foreach (var c in hits)
        {
            if (c == null) continue;
            var body = c.GameObject.GetComponent<Rigidbody>();
            if (body != null) body.AddExplosionForce(power, position, radius, 3f);
            c.GameObject.SendMessageUpwards("Damage", damage, false);
        }
    }

    /// <summary>
    /// A random sound other than the first, swapped to the front so the same one is not heard twice
    /// in a row. With a single sound that one plays; with none the blast is silent.
    /// </summary>
    private void play_sound()
    {
        if (explodeSounds == null || explodeSounds.Length == 0) return;
        AudioClip clip;
        if (explodeSounds.Length == 1) clip = explodeSounds[0];
        else
        {
            int d = GameRandom.Range(1, explodeSounds.Length);
            clip = explodeSounds[d];
            explodeSounds[d] = explodeSounds[0];
            explodeSounds[0] = clip;
        }
        if (myaudio == null || clip == null) return;
        myaudio.Clip = clip;
        myaudio.Pitch = 0.9f + 0.1f * GameRandom.Value;
        myaudio.Play();
    }
}

/// <summary>A marker on explosion objects; no behaviour.</summary>
public class explode_force : Component
{
}
