using Plummet.Engine;

namespace Plummet.Game;

/// <summary>Plays a crush once, as the object appears, if the sound is on.</summary>
public class crushSound : Component
{
    public AudioSource? woodBlock1;

    protected override void Awake()
    {
        if (GlobalScript.sound == 1)
        {
            Link(woodBlock1).Play();
        }
    }

    // A copy plays its own source, not the template's.
    protected override void RemapLinks(CloneMap map) => woodBlock1 = map.Map(woodBlock1);
}
