using Plummet.Engine;

namespace Plummet.Game;

/// <summary>The sound on/off button; its icon always shows the current state of the switch.</summary>
public class SoundScript : Component, IUpdate
{
    /// <summary>Picture shown while sound is off.</summary>
    public string OffSpriteSound = "sound_off";

    /// <summary>Picture shown while sound is on.</summary>
    public string OnSpriteSound = "sound_on";

    public Button? bt;

    private int shown;

    protected override void Awake()
    {
        bt = GetComponent<Button>();
        ShowState();
    }

    public void soundClick()
    {
        GlobalScript.sound = -GlobalScript.sound;
        ShowState();
    }

    /// <summary>
    /// Shows the switch on every sound button of a scene at once: the host's pause menu flips it
    /// while game time stands still, when no frame would.
    /// </summary>
    public static void ShowSwitchIn(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var buttons = new List<SoundScript>();
        IReadOnlyList<GameObject> roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            roots[i].GetComponentsInChildren(buttons);
        }
        foreach (SoundScript b in buttons)
        {
            b.ShowState();
        }
    }

    // The host's pause menu flips the switch too; the icon follows it.
    public void Update()
    {
        if (shown != GlobalScript.sound)
        {
            ShowState();
        }
    }

    // The switch lives in memory only, so a reloaded scene must read it back rather than assume "on".
    private void ShowState()
    {
        shown = GlobalScript.sound;
        Image? picture = GetComponent<Image>();
        if (picture != null)
        {
            picture.sprite = GlobalScript.sound == 1 ? OnSpriteSound : OffSpriteSound;
        }
    }
}
