using System.Globalization;
using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// The pattern level builder (its design name is <c>Templates</c>; it has nothing to do with
/// object templates): a level is rows of five 4 x 3 block patterns, each pattern a 12-digit
/// base-4 code (<see cref="PatternCodes"/>) picked by the row's difficulty. Its output is the flat
/// layout (a model code and a position per block) that the saved-layout level keeps and places.
/// </summary>
public class Templates : Component
{
    private const int PatternBlocks = 12;
    private const int RowBlocks = 5 * PatternBlocks;
    private const int PatternRows = 3;

    // A pattern's four blocks stand one unit apart, so neighbouring patterns are four units apart.
    private const int PatternWidth = 4;

    public List<int>? tempList;
    public List<int>? diffList;
    public GameObject? cube1;
    public GameObject? cube2;
    public GameObject? cube3;
    public int diffuclty;
    public GameObject? finishLine;
    public List<GameObject> blockList = new();

    /// <summary>Where the twelve blocks of a pattern sit: four columns, three rows two units apart.</summary>
    public List<Vector3> posList =
    [
        new(-1, 0, 0), new(0, 0, 0), new(1, 0, 0), new(2, 0, 0),
        new(-1, -Board.RowStep, 0), new(0, -Board.RowStep, 0), new(1, -Board.RowStep, 0), new(2, -Board.RowStep, 0),
        new(-1, -2 * Board.RowStep, 0), new(0, -2 * Board.RowStep, 0), new(1, -2 * Board.RowStep, 0), new(2, -2 * Board.RowStep, 0),
    ];

    public int[]? modelList;
    public float[]? postionXList;
    public float[]? postionYList;
    public float[]? postionZList;

    /// <summary>
    /// Draws for a builder that does not sit on a scene object (the saved-layout level makes one
    /// as a plain object and hands it the engine's draws); null means the scene's.
    /// </summary>
    internal IRandomSource? random;

    /// <summary>
    /// Where the template codes are cut into difficulty buckets: bucket L holds the codes from
    /// entry L up to just before entry L + 1. The first ten and last five are the game's tuned
    /// values; between them the buckets start along a square curve, so that the easy end moves
    /// slowly and the hard end quickly.
    /// </summary>
    private static readonly int[] Buckets = BuildBuckets();

    protected override void Awake()
    {
        // The names cross over on purpose: model code 1 is the "cube2" block, 2 the "cube1" one.
        cube1 = LoadTemplate("cube2");
        cube2 = LoadTemplate("cube1");
        cube3 = LoadTemplate("cube3");
        GameObject nothing = Scene.CreateObject("no block");
        blockList = [nothing, cube1, cube2, cube3];
    }

    /// <summary>Starts a new level: the template list is dropped; a new one comes from the file or the scene.</summary>
    public void creatLevel(float diff, float[]? rowList)
    {
        tempList = null;
    }

    /// <summary>The template codes of the "numbers" resource, one per line, in file order.</summary>
    public List<int> ParseFile() => ParseNumbers(Engine.Templates.LoadText("numbers"));

    internal static List<int> ParseNumbers(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var codes = new List<int>();
        foreach (string line in text.Split('\n'))
        {
            if (int.TryParse(line, NumberStyles.Integer, CultureInfo.InvariantCulture, out int code))
            {
                codes.Add(code);
            }
        }
        return codes;
    }

    /// <summary>The twelve base-4 digits of a template code, least significant first.</summary>
    public int[] quaternary(int n)
    {
        var digits = new int[PatternBlocks];
        for (int k = 0; k < PatternBlocks; k++)
        {
            if (n != 0)
            {
                digits[k] = n % 4;
                if (n >= -3 && n <= 3)
                {
                    break;
                }
            }
            n /= 4;
        }
        return digits;
    }

    /// <summary>A random position in the template list within difficulty bucket <paramref name="Level"/> (0 to 190).</summary>
    public int randomNumber(int Level)
    {
        diffList = new List<int>(Buckets);
        return Draws.Range(diffList[Level], diffList[Level + 1] - 1);
    }

    /// <summary>Lays out one row of five patterns per entry of <paramref name="rowList"/>, each row 6 units below the last.</summary>
    public void InstantiateRow(float[] rowList)
    {
        ArgumentNullException.ThrowIfNull(rowList);
        int n = rowList.Length;
        modelList = new int[RowBlocks * n];
        postionXList = new float[RowBlocks * n];
        postionYList = new float[RowBlocks * n];
        postionZList = new float[RowBlocks * n];
        for (int i = 0; i < n; i++)
        {
            float y0 = Board.FirstRowY - PatternRows * Board.RowStep * i;
            int difficulty = (int)rowList[i];
            for (int t = -2; t <= 2; t++)
            {
                int number = randomNumber(difficulty);
                List<int> codes = tempList ?? throw new InvalidOperationException("there is no template list to build rows from");
                int[] digits = quaternary(codes[number]);
                for (int k = 0; k < PatternBlocks; k++)
                {
                    int index = RowBlocks * i + PatternBlocks * (t + 2) + k;
                    Vector3 offset = posList[k];
                    modelList[index] = digits[k];
                    postionXList[index] = offset.X + PatternWidth * t;
                    postionYList[index] = y0 + offset.Y;
                    postionZList[index] = offset.Z;
                }
            }
        }
    }

    public void saveTemplates() => SystemSave.saveTemplatsData(this);

    public void loadTemplates()
    {
        TemplatesData data = SystemSave.loadTemplatsData()
            ?? throw new InvalidOperationException("there is no template list on file");
        tempList = data.tempList;
    }

    private IRandomSource Draws => random ?? Random;

    private static int[] BuildBuckets()
    {
        int[] first = [0, 4096, 49664, 167680, 201728, 275456, 294912, 364160, 600448, 679680];
        int[] last = [13822080, 13822208, 13822336, 13823872, 13824000];
        const int middle = 177;
        var buckets = new int[first.Length + middle + last.Length];
        first.CopyTo(buckets, 0);
        last.CopyTo(buckets, first.Length + middle);

        // In steps of 128 between the tenth and the fifth-to-last: every step of the curve is
        // at least three steps of 128, so the buckets stay strictly ascending.
        long low = first[^1] / 128;
        long span = last[0] / 128 - low;
        for (int j = 1; j <= middle; j++)
        {
            long steps = span * j * j / ((middle + 1L) * (middle + 1L));
            buckets[first.Length + j - 1] = (int)((low + steps) * 128);
        }
        return buckets;
    }
}
