/*
 * Drives the particle systems at and below one scene object as a single effect. Each public
 * control first relies on Gather to fill the shared array, either directly or, for PlayAutoStop,
 * through the coroutine's call to Play. Play activates the object and Stop deactivates it, while
 * Pause leaves its active state alone.
 */
using System.Collections;
using Zorva.Engine;
using Zorva.Engine.Particles;

namespace Zorva;

/// <summary>Plays, stops and times the particle systems of an effect; gathers them once, inactive ones included.</summary>
public sealed class ZVParticleEffect : Behaviour
{
    public ParticleSystem[] particleSystems = [];
    internal bool hasInited;

    public void SetPlayOnAwake(bool value)
    {
        Gather();
        foreach (var system in particleSystems)
        {
            system.PlayOnAwake = value;
        }
    }

    public void Play()
    {
        Gather();
        SceneObject.SetActive(true);
        foreach (var system in particleSystems)
        {
            system.Play();
        }
    }

    public void Stop()
    {
        Gather();
        foreach (var system in particleSystems)
        {
            system.Stop();
        }
        SceneObject.SetActive(false);
    }

    public void Pause()
    {
        Gather();
        foreach (var system in particleSystems)
        {
            system.Pause();
        }
    }

    /// <summary>Seconds the effect plays: the longest of its emitting systems; −1 when one of them loops.</summary>
    public float Length()
    {
        Gather();
        var longest = 0f;
        foreach (var system in particleSystems)
        {
            if (!system.EmissionEnabled)
            {
                continue;
            }
            if (system.Looping)
            {
                return -1f;
            }
            // With delay 0.5, lifetime 2 and duration 5, a system without distance emission counts
            // 2.5 seconds; one with it counts 5.5.
            var time = system.StartDelay + (system.RateOverDistance <= 0f ? system.StartLifetime : Math.Max(system.Duration, system.StartLifetime));
            longest = Math.Max(longest, time);
        }
        return longest;
    }

    /// <summary>Plays and stops again after <see cref="Length"/> seconds.</summary>
    public void PlayAutoStop()
    {
        SceneObject.SetActive(true);
        // Activating the object isn't enough under an inactive parent; then no routine starts and
        // nothing plays.
        if (SceneObject.ActiveInHierarchy)
        {
            StartRoutine(AutoStop());
        }
    }

    private IEnumerator AutoStop()
    {
        Play();
        yield return new WaitSeconds(Length());
        Stop();
    }

    private void Gather()
    {
        if (hasInited)
        {
            return;
        }
        // Later calls keep the first result, so systems added afterwards are missed, and an array
        // assigned before the first call is replaced.
        hasInited = true;
        particleSystems = SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
    }
}
