using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>Builds the hidden rate-the-game board; the player component shows it when the countdown runs out.</summary>
public static class RatingBoardBuilder
{
    // Drawn above the rest of the game-over screen.
    private const int BoardOrder = 50;

    // In the upper half of the screen, over the whole live score: clear of the ball and of the
    // game-over buttons below the middle.
    private static readonly Vector3 BoardCentre = new(0, 400, 0);
    private static readonly Vector2 BoardSize = new(900, 840);

    private const float StarsWidth = 700;
    private const float StarsHeight = 140;

    private static readonly ButtonLook AnswerLook = new(new Vector2(340, 120), new Color(0.25f, 0.27f, 0.35f), 24, 56, new Vector2(320, 100), BoardOrder + 1);

    /// <summary>Builds the board under <paramref name="canvas"/>, inactive, and returns it.</summary>
    public static GameObject Build(Scene scene, Transform canvas)
    {
        using Scene.BatchScope batch = scene.Batch();

        GameObject board = scene.CreateObject("RateBoard", canvas);
        board.Transform.LocalPosition = BoardCentre;
        board.AddComponent(new Image { size = BoardSize, color = new Color(0.12f, 0.13f, 0.18f), cornerRadius = 40, sortOrder = BoardOrder });
        RatingScriptStarts rating = board.AddComponent<RatingScriptStarts>();
        board.AddComponent<PauseWhileShown>();

        GameObject title = scene.CreateObject("Title", board.Transform);
        title.Transform.LocalPosition = new Vector3(0, 280, 0);
        title.AddComponent(new Text { text = "Enjoying Plummet?", fontSize = 72, size = new Vector2(820, 100), sortOrder = BoardOrder + 1 });

        // The empty stars underneath show through where the fill has not reached.
        GameObject empty = scene.CreateObject("StarsEmpty", board.Transform);
        empty.Transform.LocalPosition = new Vector3(0, 80, 0);
        empty.AddComponent(new Image { sprite = "stars", size = new Vector2(StarsWidth, StarsHeight), color = new Color(1, 1, 1, 0.25f), sortOrder = BoardOrder + 1 });

        GameObject filled = scene.CreateObject("Stars", board.Transform);
        filled.Transform.LocalPosition = new Vector3(0, 80, 0);
        Image stars = filled.AddComponent(new Image
        {
            sprite = "stars",
            size = new Vector2(StarsWidth, StarsHeight),
            color = new Color(1, 0.8f, 0.15f),
            fillAmount = 0,
            fillMethod = FillMethod.Horizontal,
            sortOrder = BoardOrder + 2,
        });
        rating.stars = stars;

        Action[] starHandlers = [rating.clicked1, rating.clicked2, rating.clicked3, rating.clicked4, rating.clicked5];
        float starWidth = StarsWidth / starHandlers.Length;
        for (int i = 0; i < starHandlers.Length; i++)
        {
            GameObject star = scene.CreateObject("Star" + (i + 1), board.Transform);
            star.Transform.LocalPosition = new Vector3(-StarsWidth / 2 + starWidth * (i + 0.5f), 80, 0);
            // An invisible hit area over each star.
            star.AddComponent(new Image { size = new Vector2(starWidth, StarsHeight), color = new Color(1, 1, 1, 0), sortOrder = BoardOrder + 3 });
            star.AddComponent(new Button { onClick = starHandlers[i] });
        }

        TextButtonBuilder.Build(scene, board.Transform, "never", "never", new Vector3(-210, -240, 0), AnswerLook, rating.never);
        Button later = TextButtonBuilder.Build(scene, board.Transform, "later", "later", new Vector3(210, -240, 0), AnswerLook, rating.maybelater);
        // The gentlest answer is the one a key or a pad's button gives without aiming.
        later.autoFocus = true;
        later.cancel = true;

        board.SetActive(false);
        return board;
    }
}
