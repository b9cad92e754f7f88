using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// Keeps the endless strip round the ball. The spawner hands it every block it places; the board
/// makes the self-tidying blocks wrap by the strip's width, wraps and removes the pieces that do
/// not tidy themselves ("cube2" blocks and the pickups and hazards), keeps the rows for the bot,
/// counts the pieces the ball has met, and dresses each new chunk with a few pickups and hazards
/// drawn after the chunk's own draws. Everything the ball has left 5 above it goes, so a long run
/// holds about as many objects after its hundredth chunk as after its third.
/// </summary>
public class EndlessBoard : Component, ILateUpdate
{
    public GameObject? player;

    /// <summary>Where the board's draws come from; null means the engine's seeded source.</summary>
    internal IRandomSource? random;

    private readonly List<StripRow> rows = new();
    private readonly Stack<List<GameObject>> sparePieces = new();
    private readonly List<Tracked> tracked = new(256);
    private readonly List<GameObject> pending = new(256);
    private readonly int[] met = new int[EndlessExtras.Kinds.Length];
    private readonly int[] placed = new int[EndlessExtras.Kinds.Length];
    private GameObject?[] templates = [];
    private bool[] occupied = [];
    private ObjectLoader? loader;

    private IRandomSource Draws => random ?? Random;

    /// <summary>Rows dropped from the top since the start; the first kept row has this number.</summary>
    internal int FirstRow { get; private set; }

    /// <summary>One past the number of the deepest row.</summary>
    internal int RowCount => FirstRow + rows.Count;

    /// <summary>The pieces of row <paramref name="row"/> (numbered from the top), in the order they were placed.</summary>
    internal IReadOnlyList<GameObject> Row(int row) => rows[row - FirstRow].Pieces;

    internal float RowY(int row) => rows[row - FirstRow].Y;

    /// <summary>Pieces of each kind of <see cref="EndlessExtras.Kinds"/> the ball has come close to.</summary>
    internal IReadOnlyList<int> Met => met;

    /// <summary>Pieces of each kind put on the strip.</summary>
    internal IReadOnlyList<int> Placed => placed;

    /// <summary>Pieces the board itself wraps and removes (blocks that do not tidy themselves, pickups, hazards).</summary>
    internal int TrackedCount => tracked.Count;

    protected override void Awake()
    {
        player = FindWithTag("Player");
        loader = GetComponent<ObjectLoader>();
        templates = new GameObject?[EndlessExtras.Kinds.Length];
        for (int i = 0; i < templates.Length; i++)
        {
            string name = EndlessExtras.Kinds[i].Template;
            if (Engine.Templates.Contains(name))
            {
                templates[i] = LoadTemplate(name);
            }
            else
            {
                Log.Info("endless: no template \"" + name + "\" yet, its pieces are left out");
            }
        }
    }

    protected override void Start()
    {
        // The opening arc laid before the first frame becomes the top row.
        Transform own = transform;
        if (own.ChildCount == 0)
        {
            return;
        }
        List<GameObject> arc = NewPieces();
        for (int i = 0; i < own.ChildCount; i++)
        {
            GameObject piece = own.GetChild(i).GameObject;
            Adopt(piece);
            arc.Add(piece);
        }
        rows.Add(new StripRow(EndlessStrip.ArcY, arc));
    }

    /// <summary>Takes a block the spawner has just placed.</summary>
    public void Add(GameObject block)
    {
        ArgumentNullException.ThrowIfNull(block);
        pending.Add(block);
    }

    /// <summary>
    /// The spawner has placed a whole chunk whose top row is at <paramref name="yStart"/>: file
    /// its blocks by row, then put the chunk's pickups and hazards in cells it left empty.
    /// </summary>
    public void ChunkPlaced(int xStart, int yStart, int height, int space)
    {
        int rowsInChunk = 0;
        for (int y = yStart; y > yStart - height; y -= space)
        {
            rows.Add(new StripRow(y, NewPieces()));
            rowsInChunk++;
        }
        int firstOfChunk = rows.Count - rowsInChunk;
        if (occupied.Length != EndlessStrip.Columns * rowsInChunk)
        {
            occupied = new bool[EndlessStrip.Columns * rowsInChunk];
        }
        Array.Clear(occupied);
        for (int i = 0; i < pending.Count; i++)
        {
            GameObject block = pending[i];
            Vector3 p = block.Transform.Position;
            int r = (int)MathF.Round((yStart - p.Y) / space);
            occupied[Cell(xStart, (int)MathF.Round(p.X), r)] = true;
            rows[firstOfChunk + r].Pieces.Add(block);
            Adopt(block);
        }
        pending.Clear();
        DressChunk(xStart, yStart, space, rowsInChunk, firstOfChunk);
    }

    public void LateUpdate()
    {
        if (player == null)
        {
            return;
        }
        Vector3 ball = player.Transform.Position;
        for (int i = tracked.Count - 1; i >= 0; i--)
        {
            Tracked t = tracked[i];
            GameObject piece = t.Piece;
            if (piece.IsDestroyed)
            {
                RemoveTracked(i);
                continue;
            }
            Vector3 p = piece.Transform.Position;
            if (p.Y > ball.Y + Board.ClearAbove || p.Y < ball.Y - EndlessStrip.ClearBelow)
            {
                Destroy(piece);
                RemoveTracked(i);
                continue;
            }
            if (t.Kind >= 0 && !t.Met && Vector3.DistanceSquared(p, ball) < EndlessStrip.MeetDistance * EndlessStrip.MeetDistance)
            {
                met[t.Kind]++;
                tracked[i] = t with { Met = true };
            }
            if (t.Wraps && MathF.Abs(p.X - ball.X) > EndlessStrip.WrapReach)
            {
                p.X += ball.X - p.X > 0 ? EndlessStrip.WrapShift : -EndlessStrip.WrapShift;
                piece.Transform.Position = p;
            }
        }
        // Rows the ball has left behind hold only removed pieces: let go of them.
        while (rows.Count > 0 && rows[0].Y > ball.Y + Board.ClearAbove + 1)
        {
            List<GameObject> pieces = rows[0].Pieces;
            pieces.Clear();
            sparePieces.Push(pieces);
            rows.RemoveAt(0);
            FirstRow++;
        }
    }

    private void DressChunk(int xStart, int yStart, int space, int rowsInChunk, int firstOfChunk)
    {
        int ballColumn = (int)MathF.Round(Link(player).Transform.Position.X);
        int count = Draws.Range(EndlessStrip.MinExtras, EndlessStrip.MaxExtras);
        for (int n = 0; n < count; n++)
        {
            int kind = EndlessExtras.KindOf(Draws.Range(0, EndlessExtras.TotalWeight - 1));
            for (int attempt = 0; attempt < EndlessStrip.CellTries; attempt++)
            {
                int x = ballColumn + Draws.Range(-EndlessStrip.ExtrasReach, EndlessStrip.ExtrasReach);
                int r = Draws.Range(0, rowsInChunk - 1);
                int cell = Cell(xStart, x, r);
                if (occupied[cell])
                {
                    continue;
                }
                occupied[cell] = true;
                GameObject? piece = Place(kind, new Vector3(x, yStart - r * space, 0));
                if (piece != null)
                {
                    placed[kind]++;
                    rows[firstOfChunk + r].Pieces.Add(piece);
                    tracked.Add(new Tracked(piece, kind, EndlessExtras.Kinds[kind].Wraps, Met: false));
                }
                break;
            }
        }
    }

    private GameObject? Place(int kind, Vector3 at)
    {
        if (EndlessExtras.Kinds[kind].Template == EndlessExtras.Bullet && loader != null)
        {
            return loader.InstantiateObject(EndlessExtras.BulletLoaderIndex, at);
        }
        GameObject? template = templates[kind];
        return template == null ? null : Instantiate(template, at, Quaternion.Identity, transform);
    }

    // A block that tidies itself wraps by the strip's width; one that does not is the board's to tidy.
    private void Adopt(GameObject block)
    {
        DestoryHighCubes? tidy = block.GetComponent<DestoryHighCubes>();
        if (tidy != null)
        {
            tidy.wrapReach = EndlessStrip.WrapReach;
            tidy.wrapShift = EndlessStrip.WrapShift;
        }
        else
        {
            tracked.Add(new Tracked(block, -1, Wraps: true, Met: false));
        }
    }

    private static int Cell(int xStart, int x, int row)
    {
        int column = ((x - xStart - EndlessStrip.FirstColumn) % EndlessStrip.Columns + EndlessStrip.Columns) % EndlessStrip.Columns;
        return row * EndlessStrip.Columns + column;
    }

    private void RemoveTracked(int i)
    {
        int last = tracked.Count - 1;
        tracked[i] = tracked[last];
        tracked.RemoveAt(last);
    }

    private List<GameObject> NewPieces() => sparePieces.Count > 0 ? sparePieces.Pop() : new List<GameObject>(16);

    private readonly record struct StripRow(float Y, List<GameObject> Pieces);

    private readonly record struct Tracked(GameObject Piece, int Kind, bool Wraps, bool Met);
}
