using Plummet.Engine;

namespace Plummet.Game;

/// <summary>Turns a particle effect into fireworks: a new bright colour ten times a second.</summary>
public class FireworkStratColor : Component
{
    public ParticleEmitter? PS;

    protected override void Start()
    {
        PS = GetComponent<ParticleEmitter>();
        InvokeRepeating(changeColor, 0.1f, 0.1f);
    }

    private void changeColor()
    {
        if (PS == null)
        {
            return;
        }
        // Colours are looks only: they draw from the effects stream so the levels stay the same.
        PS.startColor = Engine.EffectsRandom.ColorHSV(0f, 1f, 1f, 1f, 0.5f, 1f);
    }
}
