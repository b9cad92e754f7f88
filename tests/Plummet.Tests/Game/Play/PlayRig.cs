using System.Numerics;
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Tests.Game.Play;

/// <summary>
/// The installed game in a headless engine with its own save folder, started at scene 0; helpers
/// to find the scene's parts and to steer the ball with a scripted finger.
/// </summary>
internal sealed class PlayRig
{
    /// <summary>What the game state looked like each time a game scene was created.</summary>
    public readonly record struct SceneStart(int Level, int Difficulty, int LevelLength, double Time);

    public readonly GameEngine Engine;
    public readonly HeadlessRunner Run;
    public readonly string Folder;
    public readonly List<SceneStart> Starts = new();

    public PlayRig(ulong seed = 5, string? folder = null, Action<string>? beforeStart = null)
    {
        Folder = folder ?? ScratchFolders.Make("plummet-play-");
        Directory.CreateDirectory(Folder);
        beforeStart?.Invoke(Folder);
        Engine = new GameEngine(new EngineSettings { Seed = seed, Services = EngineServices.Headless(Folder) });
        PlummetGame.Install(Engine);
        Engine.SceneLoaded += s =>
        {
            if (s.BuildIndex == SceneIndex.Game)
            {
                Starts.Add(new SceneStart(GlobalScript.level, GlobalScript.difficulty, GlobalScript.levelLength, Engine.Time.time));
            }
        };
        Engine.LoadScene(SceneIndex.Game);
        Run = new HeadlessRunner(Engine);
        // One frame opens the level: the generator places the board before the first frame.
        Run.Frame();
    }

    public Scene Scene => Engine.Scene;

    public GameObject Ball => Scene.RootObjects.First(o => o.Name == "Player");

    public PlayerScript Player => Ball.GetComponent<PlayerScript>()!;

    public GameObject Level => Scene.RootObjects.First(o => o.Name == "Obs");

    public GameObject Finish => Scene.RootObjects.First(o => o.Name == "FinishLine");

    public AddObsAL Generator => Level.GetComponent<AddObsAL>()!;

    public RecordingAdvertising Ads => (RecordingAdvertising)Engine.Services.Ads;

    public RecordingVibration Vibration => (RecordingVibration)Engine.Services.Vibration;

    public string PlayerFile => Path.Combine(Folder, "playerData.file");

    public GameObject Named(string name) => Find(Scene.RootObjects, name) ?? throw new InvalidOperationException($"no object '{name}' in the scene");

    /// <summary>Blocks of the level still on the board.</summary>
    public List<GameObject> Blocks() =>
        Level.Transform.Children.Select(c => c.GameObject).Where(b => !b.IsDestroyed && b.ActiveInHierarchy).ToList();

    /// <summary>Puts a copy of a block template on the board, under the level like the generator's own.</summary>
    public GameObject Place(string template, Vector3 at) =>
        Scene.Instantiate(Engine.Templates.Load(template), at, Quaternion.Identity, Level.Transform);

    /// <summary>
    /// A block beside the ball (out of its reach, so only the test's own call touches it), with its
    /// centre <paramref name="below"/> units lower than the ball's.
    /// </summary>
    public GameObject BesideBall(string template, float below)
    {
        Vector3 ball = Ball.Transform.Position;
        return Scene.Instantiate(Engine.Templates.Load(template), new Vector3(ball.X + 4, ball.Y - below, 0), Quaternion.Identity);
    }

    /// <summary>Writes a player record as the game would, before the engine starts.</summary>
    public static void WriteRecord(string folder, int level, int lives = 3, int highScore = 0)
    {
        SystemSave.Use(new FolderStorage(folder), new DebugLog());
        SystemSave.savePlayerData(new PlayerScript { level = level, sublevel = level, lives = lives, highScore = highScore });
    }

    public PlayerData? ReadRecord() => SystemSave.loadData();

    /// <summary>Finishes the level as the ball landing on the finish line does, and waits for the next one.</summary>
    public void FinishLevel()
    {
        // On the finish line, as a real finish leaves it, so that no block of the board can end
        // the run while the next level loads.
        Ball.Transform.Position = Finish.Transform.Position + new System.Numerics.Vector3(0, 1, 0);
        Player.OnContactStart(Finish);
        Finish.GetComponent<restartLvl>()!.OnContactStart(Ball);
        if (!UntilNextScene(200))
        {
            throw new InvalidOperationException("the next level never loaded");
        }
    }

    /// <summary>Lands the ball on a deadly block, as far as the player component is concerned.</summary>
    public void Die() => Player.OnContactStart(BesideBall("cube3", 0.2f));

    /// <summary>The restart button's action, and the replayed level's first frame.</summary>
    public void Restart()
    {
        Named("RestartButton").GetComponent<restart>()!.RestartGame();
        if (!UntilNextScene(10))
        {
            throw new InvalidOperationException("the restart never reloaded the level");
        }
    }

    public int LoadCount => Engine.SceneLoadCount;

    /// <summary>
    /// Runs until the next game scene is built and has had its first frame (the board is placed
    /// then); false if none came within the frames.
    /// </summary>
    public bool UntilNextScene(int maxFrames = 3000)
    {
        int before = Starts.Count;
        if (!Run.Until(() => Starts.Count > before, maxFrames))
        {
            return false;
        }
        Run.Frame();
        return true;
    }

    // ---- a scripted player ----

    private float fingerX = 540;
    private bool fingerDown;

    /// <summary>
    /// Plays frames until the condition holds, steering the ball by finger drags: whenever the ball
    /// is clear of every row, it heads for the nearest block below it that it can fall straight
    /// onto, a breakable one (or a deadly one when <paramref name="seekDeadly"/>).
    /// </summary>
    public bool PlayUntil(Func<bool> condition, int maxFrames = 3000, bool seekDeadly = false)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            SteerFinger(seekDeadly);
            Run.Frame();
            if (condition())
            {
                return true;
            }
        }
        return false;
    }

    private void SteerFinger(bool seekDeadly)
    {
        GameObject ball = Ball;
        if (!ball.ActiveInHierarchy || GlobalScript.lost)
        {
            Run.Input.NoFinger();
            fingerDown = false;
            return;
        }
        if (!fingerDown)
        {
            fingerX = 540;
            Run.Input.Finger(new Vector2(fingerX, 1400));
            fingerDown = true;
            return;
        }
        Vector3 at = ball.Transform.Position;
        float? target = SafeColumn(at, seekDeadly ? "deadly" : "obs1");
        if (target == null)
        {
            return;
        }
        Camera cam = ball.GetComponent<moveScript>()!.cam!;
        float unitsPerPixel = cam.ScreenToWorldPoint(new Vector3(1, 0, 9)).X - cam.ScreenToWorldPoint(new Vector3(0, 0, 9)).X;
        float next = fingerX + (target.Value - at.X) / unitsPerPixel;
        if (next < 40 || next > 1040)
        {
            // Out of screen: lift the finger and take a fresh hold in the middle next frame.
            Run.Input.NoFinger();
            fingerDown = false;
            return;
        }
        fingerX = next;
        Run.Input.Finger(new Vector2(fingerX, 1400));
    }

    /// <summary>Where to put the ball, or null while it is level with a row and must not move sideways.</summary>
    private float? SafeColumn(Vector3 ball, string wantedTag)
    {
        List<GameObject> blocks = Blocks();
        if (blocks.Any(b => MathF.Abs(b.Transform.Position.Y - ball.Y) < 0.6f))
        {
            return null;
        }
        var below = blocks.Where(b => b.Transform.Position.Y < ball.Y - 0.6f).ToList();
        float? best = null;
        float bestCost = float.MaxValue;
        foreach (GameObject c in below)
        {
            Vector3 p = c.Transform.Position;
            if (c.Tag != wantedTag)
            {
                continue;
            }
            // The ball falls straight down: nothing may lie between it and this block.
            bool covered = below.Any(o => o != c && o.Transform.Position.Y > p.Y && MathF.Abs(o.Transform.Position.X - p.X) < 0.75f);
            if (covered)
            {
                continue;
            }
            float cost = MathF.Abs(p.X - ball.X) + 0.01f * (ball.Y - p.Y);
            if (cost < bestCost)
            {
                bestCost = cost;
                best = p.X;
            }
        }
        return best ?? (below.Count == 0 ? ball.X : null);
    }

    private static GameObject? Find(IEnumerable<GameObject> objects, string name)
    {
        foreach (GameObject o in objects)
        {
            if (o.Name == name)
            {
                return o;
            }
            GameObject? inner = Find(o.Transform.Children.Select(c => c.GameObject), name);
            if (inner != null)
            {
                return inner;
            }
        }
        return null;
    }
}
