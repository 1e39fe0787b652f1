using System.Numerics;

namespace Overcity.Engine;

/// <summary>
/// Plays clips from an object. <see cref="Play"/> starts the source's own clip (restarting it);
/// <see cref="PlayOneShot"/> layers extra sounds that do not count for <see cref="IsPlaying"/> and
/// cannot be paused or stopped one by one (<see cref="Stop"/> ends them too). A source plays its
/// clip when enabled if <see cref="PlayOnAwake"/> is set, and goes quiet when disabled or its
/// object deactivated. Sound time runs in real time, not game time.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool PlayOnAwake = true;
    public bool Mute;
    /// <summary>0: heard the same everywhere; 1: fully placed in the world (distance and side).</summary>
    public float SpatialBlend;
    public float MinDistance = 1f;
    public float MaxDistance = 500f;
    /// <summary>Which volume setting scales this source (effects unless it is music).</summary>
    public AudioBus Bus;

    [NonSerialized] internal AudioSystem _system;

    /// <summary>The source's own clip is playing (not paused, not finished).</summary>
    public bool IsPlaying => _system != null && _system.IsMainPlaying(this);

    /// <summary>Seconds into the source's own clip; 0 when it is not playing.</summary>
    public float Time
    {
        get => _system?.MainTime(this) ?? 0f;
        set => _system?.SeekMain(this, value);
    }

    public void Play()
    {
        var system = SystemForPlay();
        if (system == null || Clip == null)
        {
            return;
        }

        system.StartMain(this, Clip);
    }

    public void Stop() => _system?.StopAll(this);

    public void Pause() => _system?.PauseMain(this, true);

    public void UnPause() => _system?.PauseMain(this, false);

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        var system = SystemForPlay();
        if (system == null || clip == null)
        {
            return;
        }

        system.StartOneShot(this, clip, float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f);
    }

    private AudioSystem SystemForPlay()
    {
        if (!IsActiveAndEnabled || GameObject.Scene == null || GameObject.Scene.IsUnloaded)
        {
            return null;
        }

        return _system ??= GameObject.Scene.GetSystem<AudioSystem>();
    }

    public override void OnEnable()
    {
        _system = GameObject.Scene?.GetSystem<AudioSystem>();
        if (PlayOnAwake && Clip != null)
        {
            Play();
        }
    }

    public override void OnDisable() => _system?.StopAll(this);

    internal Vector3 WorldPosition => Transform.Position;
}

/// <summary>Where the game is heard from: usually on the main camera. The first enabled one counts.</summary>
public sealed class AudioListener : Behaviour
{
    public override void OnEnable() => GameObject.Scene?.GetSystem<AudioSystem>().AddListener(this);

    public override void OnDisable() => GameObject.Scene?.TryGetSystem<AudioSystem>()?.RemoveListener(this);
}
