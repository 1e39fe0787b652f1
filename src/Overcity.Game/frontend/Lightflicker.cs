/*
 * Picks a random noise offset once, then maps Perlin noise at that offset and the current game
 * time onto the intensity range every frame.
 */
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>A light whose intensity wanders between two values by Perlin noise.</summary>
public class Lightflicker : Behaviour
{
    public float minFlickerIntensity = 0.5f;
    public float maxFlickerIntensity = 2.5f;
    public Light mylight;
    public float randomintensity;

    public override void Start()
    {
        mylight = GetComponent<Light>();
        // Fixed first noise coordinate, so lights with different draws wander differently.
        randomintensity = GameRandom.Range(0f, 6f);
    }

    public override void Update()
    {
        if (mylight == null) return;
        float noise = Mathx.PerlinNoise(randomintensity, Time.GameTime);
        mylight.Intensity = Mathx.Lerp(minFlickerIntensity, maxFlickerIntensity, noise);
    }
}
