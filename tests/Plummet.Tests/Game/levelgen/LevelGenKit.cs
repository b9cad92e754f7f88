using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Tests.Game.LevelGen;

/// <summary>
/// A game scene cut down to the level: the real block templates, a root object carrying the
/// generator and a finish line. Loading runs the generator's creation; its first frame builds
/// the level, so a test can swap the generator's draws in between.
/// </summary>
internal sealed class LevelRig
{
    public LevelRig(ulong seed = 2024, bool withBall = false)
    {
        Engine = new GameEngine(new EngineSettings { Seed = seed });
        LevelTemplates.Register(Engine);
        Engine.RegisterScene(0, s =>
        {
            if (withBall)
            {
                s.CreateObject("Player").Tag = "Player";
            }
            Finish = s.CreateObject("finish");
            Finish.Tag = "Finish";
            Root = s.CreateObject("level");
            Generator = Root.AddComponent<AddObsAL>();
            Generator.finishLine = Finish;
        });
        Engine.LoadScene(0);
        Run = new HeadlessRunner(Engine);
    }

    public GameEngine Engine { get; }

    public HeadlessRunner Run { get; }

    public GameObject Root { get; private set; } = null!;

    public GameObject Finish { get; private set; } = null!;

    public AddObsAL Generator { get; private set; } = null!;

    /// <summary>Builds the level (the generator's first frame).</summary>
    public LevelRig Build()
    {
        Run.Frame();
        return this;
    }

    /// <summary>The placed blocks in placement order: column by column, top to bottom.</summary>
    public IReadOnlyList<Transform> Blocks => Root.Transform.Children;
}

/// <summary>
/// Draws given in advance, then the engine's seeded source. Every scripted draw must lie in the
/// range the code asks for, so a script also checks the ranges drawn from.
/// </summary>
internal sealed class ScriptedRandom(IRandomSource rest, params int[] ints) : IRandomSource
{
    private readonly Queue<int> script = new(ints);

    public int Left => script.Count;

    public List<(int Min, int Max)> Asked { get; } = new();

    public int Range(int min, int max)
    {
        Asked.Add((min, max));
        if (script.Count == 0)
        {
            return rest.Range(min, max);
        }
        int value = script.Dequeue();
        if (value < min || value > max)
        {
            throw new InvalidOperationException($"scripted draw {value} asked for in [{min}, {max}]");
        }
        return value;
    }

    private readonly Queue<float> floatScript = new();

    /// <summary>Float draws given in advance, checked against their ranges like the integers.</summary>
    public IEnumerable<float> floats
    {
        init
        {
            foreach (float f in value)
            {
                floatScript.Enqueue(f);
            }
        }
    }

    public int FloatsLeft => floatScript.Count;

    public List<(float Min, float Max)> AskedFloats { get; } = new();

    public float Range(float min, float max)
    {
        AskedFloats.Add((min, max));
        if (floatScript.Count == 0)
        {
            return rest.Range(min, max);
        }
        float value = floatScript.Dequeue();
        if (value < min || value > max)
        {
            throw new InvalidOperationException($"scripted draw {value} asked for in [{min}, {max}]");
        }
        return value;
    }
}
