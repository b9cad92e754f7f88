using Plummet.Engine;

namespace Plummet.Game;

/// <summary>The player's progress and what the ball's contacts mean.</summary>
public class PlayerScript : Component
{
    public int level = 1;
    public int sublevel = 1;
    public int maxSublevel = 1;
    public int highScore;
    public int lives = 3;
    public AudioSource? deathSound;
    public AudioSource? countSound;
    public AudioSource? stampAudio;
    public GameObject? restartButton;
    public GameObject? shareButton;

    public void showButton()
    {
        restartButton?.SetActive(true);
        shareButton?.SetActive(true);
    }

    public void saveProgress() { }
}
