/*
 * Start looks up the component's emitter and sets its start colour.
 */
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>Makes a particle effect red.</summary>
public class particleEffectColor : Component
{
    public ParticleEmitter? PS;

    protected override void Start()
    {
        // The lookup replaces any emitter already linked, even with null.
        PS = GetComponent<ParticleEmitter>();
        if (PS != null)
        {
            PS.startColor = Color.Red;
        }
    }
}
