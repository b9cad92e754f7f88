using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// The random level: before the first frame it builds the level's grid of block codes from the
/// global difficulty and level length, moves the finish line below the last row, publishes the
/// level in the global state and places one block per grid cell under its own object.
/// <para>
/// Block codes: 0 = "cube1" in a half chosen at placement, 1 / 2 = "cube1" in the left / right
/// half of the 2-unit column, 3 / 4 = "cube3" (deadly) in the left / right half. A column is
/// built in segments: a few free random cells, then two cells derived from the cell above each
/// through <see cref="TLD"/>, with transition codes taken from the difficulty pair grid.
/// </para>
/// </summary>
public class AddObsAL : Component
{
    public GameObject? cube1;
    public GameObject? cubeSpring;
    public GameObject? cubeGlass;
    public GameObject? cube3;
    public GameObject? mill;
    public GameObject? bullet;
    public GameObject? player;
    public GameObject? cube2;
    public GameObject? coin;
    public GameObject? finishLine;
    public int range;
    public int height = 50;
    public int space = 4;
    public float r1;
    public float r2;
    public float r3;
    public int obsLength;
    public float difficulty;
    public int w = Board.Columns;
    public float[]? phase;
    public bool repeted;
    public int[,] tempList = { { 0, 0 }, { 1, 0 }, { 0, 1 }, { 2, 0 }, { 0, 2 } };

    /// <summary>
    /// [code of the cell above, transition code] → code of the new cell. Below a block, transition
    /// 1 keeps a "cube1" in the same half, 2 puts a "cube3" in the same half, 3 a "cube1" in the
    /// other half, 4 a "cube3" in the other half; below an undecided cell the transition is the code.
    /// </summary>
    public int[,] TLD =
    {
        { 0, 1, 2, 3, 4 },
        { 0, 1, 3, 2, 4 },
        { 0, 2, 4, 1, 3 },
        { 0, 1, 3, 2, 4 },
        { 0, 2, 4, 1, 3 },
    };

    public int[,]? obsList;

    /// <summary>What placing one block allocates, its physics body made ahead included, with room to spare.</summary>
    private const long BlockLoadBytes = 1024;

    /// <summary>Where this generator's draws come from; null means the engine's seeded source, so a seed replays a level.</summary>
    internal IRandomSource? random;

    private IRandomSource Draws => random ?? Random;

    protected override void Awake()
    {
        player = FindWithTag("Player");
        cube1 = LoadTemplate("cube1");
        cube2 = LoadTemplate("cube2");
        cubeGlass = LoadTemplate("cubeGlass");
        cube3 = LoadTemplate("cube3");
        bullet = LoadTemplate("bullet");
        cubeSpring = LoadTemplate("cubeSpring");
        coin = LoadTemplate("coin");
    }

    protected override void Start()
    {
        int segments = GlobalScript.levelLength;
        obsLength = segments;
        int[] rewardList = creatNewRewardList(segments);
        int[,] diffList = creatNewDiffObsList(w, segments, WorkingDifficulty(GlobalScript.difficulty, GlobalScript.level));

        int len = 2 * segments;
        foreach (int reward in rewardList)
        {
            len += reward;
        }
        int[,] grid = newFullObsList(w, len, rewardList, diffList);

        if (finishLine != null)
        {
            finishLine.Transform.Position = new Vector3(0, Board.RowY(len), 0);
        }
        else
        {
            Log.Error($"AddObsAL on '{gameObject.Name}' has no finish line to move");
        }

        // One value per row, drawn after the grid so that a seed replays every draw of the level in one order.
        var rowPhase = new float[len];
        for (int j = 0; j < len; j++)
        {
            rowPhase[j] = Draws.Range(0f, 0.5f);
        }
        phase = rowPhase;

        GlobalScript.phase = rowPhase;
        GlobalScript.fullObsList = grid;
        GlobalScript.totalLength = len;

        addObs(len, grid, 0);
    }

    /// <summary>
    /// Halves the difficulty into the 2..8 scale of the pair grid; the hardest step only opens
    /// after level 9, so a long lucky streak early on does not meet it.
    /// </summary>
    internal static int WorkingDifficulty(int difficulty, int level)
    {
        int d = difficulty < 18 ? difficulty / 2 : 8;
        return d == 8 && level <= 9 ? 7 : d;
    }

    /// <summary>How many free random cells each segment starts with: mostly 1, sometimes 2, rarely 3 or 5.</summary>
    public int[] creatNewRewardList(int length)
    {
        var rewards = new int[length];
        for (int s = 0; s < length; s++)
        {
            int n = Draws.Range(0, 99);
            rewards[s] = n < 5 ? 5 : n < 7 ? 3 : n < 25 ? 2 : 1;
        }
        return rewards;
    }

    /// <summary>
    /// The transition codes of every column, drawn in pairs. The running difficulty carries over
    /// every pair and column of the call: an easy draw that falls short of the level makes all
    /// later pairs a little harder. The first code of each pair never keeps the ball's way as it is.
    /// </summary>
    public int[,] creatNewDiffObsList(int width, int length, int diff)
    {
        var pairs = new int[width, 2 * length];
        for (int i = 0; i < width; i++)
        {
            for (int j = 0; j < 2 * length; j += 2)
            {
                int r = Draws.Range(-1, 0);
                int q = Draws.Range(1, 4);
                int b = diff + r;
                if (b < q)
                {
                    diff++;
                    int e = Draws.Range(1, b + 1);
                    pairs[i, j] = e;
                    pairs[i, j + 1] = b + 1 - e;
                    if (pairs[i, j + 1] == 0)
                    {
                        pairs[i, j + 1] = Draws.Range(1, 2);
                    }
                }
                else if (b - q <= 4)
                {
                    pairs[i, j] = q;
                    pairs[i, j + 1] = b - q;
                    if (pairs[i, j + 1] == 0)
                    {
                        pairs[i, j + 1] = Draws.Range(1, 2);
                    }
                }
                else
                {
                    pairs[i, j + 1] = 4;
                    pairs[i, j] = b - 4;
                    if (pairs[i, j] == 0)
                    {
                        pairs[i, j] = Draws.Range(1, 2);
                    }
                }
                if (pairs[i, j] == 1 || pairs[i, j] == 2)
                {
                    pairs[i, j] = 3;
                }
            }
        }
        return pairs;
    }

    /// <summary>
    /// The level grid, [column, row]: first every segment's free cells in every column, then the
    /// two derived cells of each segment from the cell above. Segment s reads transition codes s
    /// and s + 1 of its column, so neighbouring segments share one code.
    /// </summary>
    public int[,] newFullObsList(int width, int length, int[] rewardList, int[,] obsDiffList)
    {
        var grid = new int[width, length];
        for (int i = 0; i < width; i++)
        {
            int pos = 0;
            foreach (int reward in rewardList)
            {
                for (int k = pos; k < pos + reward; k++)
                {
                    int n = Draws.Range(0, 99);
                    grid[i, k] = n < 5 ? 0 : n < 45 ? 1 : n < 90 ? 2 : n < 95 ? 3 : 4;
                }
                pos += reward + 2;
            }
        }
        for (int i = 0; i < width; i++)
        {
            int a = 0;
            for (int s = 0; s < rewardList.Length; s++)
            {
                a += rewardList[s];
                grid[i, a] = TLD[grid[i, a - 1], obsDiffList[i, s]];
                grid[i, a + 1] = TLD[grid[i, a], obsDiffList[i, s + 1]];
                a += 2;
            }
        }
        return grid;
    }

    /// <summary>
    /// One block per cell, column by column, top to bottom, as children of this object, at the
    /// rows and column halves of <see cref="Board"/>.
    /// An undecided cell gets a breakable block in either half; the grid keeps its 0.
    /// </summary>
    public void addObs(int length, int[,] obs, int shift)
    {
        GameObject breakable = cube1 ?? throw new InvalidOperationException("AddObsAL has no \"cube1\" template");
        GameObject deadly = cube3 ?? throw new InvalidOperationException("AddObsAL has no \"cube3\" template");
        // A long level keeps its far rows asleep when the level root carries a row window.
        RowWindow? window = GetComponent<RowWindow>();
        Engine.ExpectLoadAllocation((long)w * length * BlockLoadBytes);
        for (int i = 0; i < w; i++)
        {
            for (int j = 0; j < length; j++)
            {
                int code = obs[i, j];
                if (code == 0)
                {
                    code = Draws.Range(1, 2);
                }
                // Codes 1 and 2 are breakable, the rest deadly; 1 and 3 sit in the left half, the rest in the right.
                GameObject template = code == 1 || code == 2 ? breakable : deadly;
                float x = Board.ColumnX(i, rightHalf: code != 1 && code != 3);
                float y = Board.RowY(j);
                // A row that starts asleep is made asleep: it never wakes just to be switched off.
                GameObject placed = Instantiate(template, new Vector3(x, y, 0), Quaternion.Identity, transform, active: window == null || !window.Sleeps(y));
                window?.Add(placed, j);
            }
        }
        window?.PrepareSleeping();
    }

    // ---- work-grid steps: kept working, though building a level does not use them ----

    /// <summary>Fills the work grid with free cells; codes 5 and 6 have no transitions of their own.</summary>
    internal void makeList(int length)
    {
        if (obsList == null || obsList.GetLength(0) < w || obsList.GetLength(1) < length)
        {
            obsList = new int[w, length];
        }
        for (int i = 0; i < w; i++)
        {
            for (int j = 0; j < length; j++)
            {
                int n = Draws.Range(0, 99);
                obsList[i, j] = n <= 39 ? 0 : n <= 64 ? 1 : n <= 89 ? 2 : n <= 94 ? 5 : 6;
            }
        }
    }

    /// <summary>
    /// Hardens the work grid in <paramref name="n"/> passes: each pass picks a row and moves every
    /// column's cell below it one transition further along its cell above.
    /// </summary>
    internal void obsListDifficulty(int n)
    {
        if (obsList == null || obsLength < 2)
        {
            return;
        }
        int rows = obsList.GetLength(1);
        int columns = Math.Min(w, obsList.GetLength(0));
        for (int pass = 0; pass < n; pass++)
        {
            int a = Draws.Range(0, obsLength - 2);
            if (a % 3 == 0 || a + 1 >= rows)
            {
                continue;
            }
            for (int j = 0; j < columns; j++)
            {
                int p = obsList[j, a];
                int v = obsList[j, a + 1];
                // Special cells (5, 6) have no transitions: they stay as they are.
                if (p < 0 || p >= TLD.GetLength(0))
                {
                    continue;
                }
                for (int k = 0; k <= 3; k++)
                {
                    if (TLD[p, k] == v)
                    {
                        obsList[j, a + 1] = TLD[p, k + 1];
                        break;
                    }
                }
            }
        }
    }

    /// <summary>Keeps a copy of the work grid's current level in the global store.</summary>
    internal void copyObsListToLevelStorge()
    {
        var copy = new int[w, obsLength];
        if (obsList != null)
        {
            int columns = Math.Min(w, obsList.GetLength(0));
            int rows = Math.Min(obsLength, obsList.GetLength(1));
            for (int i = 0; i < columns; i++)
            {
                for (int j = 0; j < rows; j++)
                {
                    copy[i, j] = obsList[i, j];
                }
            }
        }
        GlobalScript.levelStorge.Add(copy);
    }

    /// <summary>
    /// Reads a text file through to its end and drops its lines. The path is only ever opened for
    /// reading (no creating, writing or anything else done with it); a file that cannot be read
    /// and a pipe are logged and skipped, a device that reports no length is not read.
    /// </summary>
    internal void readTextFile(string file_path)
    {
        try
        {
            using var stream = new FileStream(file_path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // Pipes cannot seek and devices such as /dev/zero report no length yet never end:
            // neither is a text file, and reading them could hang or fill memory.
            if (!stream.CanSeek)
            {
                Log.Error($"AddObsAL could not read '{file_path}': not a plain file");
                return;
            }
            if (stream.Length == 0)
            {
                return;
            }
            using var reader = new StreamReader(stream);
            while (reader.ReadLine() != null)
            {
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"AddObsAL could not read '{file_path}': {ex.Message}");
        }
    }
}
