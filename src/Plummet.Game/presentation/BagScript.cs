using Plummet.Engine;

namespace Plummet.Game;

/// <summary>The bag button on the game-over screen: bursts the ball and opens the ball-selection screen.</summary>
public class BagScript : Component
{
    public GameObject? bagOpen;
    public GameObject? GameoverText;
    public GameObject? SBText;
    public GameObject? obsfolder;
    public GameObject? fadeImage;
    public GameObject? player;
    public GameObject? okButton;

    public void clicked()
    {
        // The ball bursts as it does on a loss, so leaving for the bag does not look like a cut.
        vibrateExplode? burst = player?.GetComponent<vibrateExplode>();
        if (burst != null)
        {
            burst.enabled = true;
        }
        gameObject.SetActive(false);
        if (obsfolder != null)
        {
            Destroy(obsfolder);
        }
        GameoverText?.SetActive(false);
        SBText?.SetActive(false);
        fadeImage?.SetActive(true);
        Invoke(showBag, 0.5f);
        Engine.LoadScene(SceneIndex.BallSelection);
    }

    // The scene change above normally comes first; the open bag only shows if the screen lingers.
    private void showBag() => bagOpen?.SetActive(true);
}
