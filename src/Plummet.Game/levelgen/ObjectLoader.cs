using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>A short list of templates ("cube1", "cube2", "bullet") to place copies of by index.</summary>
public class ObjectLoader : Component
{
    public List<GameObject> piecesList = null!;

    protected override void Awake() => piecesList = new List<GameObject>();

    protected override void Start()
    {
        piecesList.Add(LoadTemplate("cube1"));
        piecesList.Add(LoadTemplate("cube2"));
        piecesList.Add(LoadTemplate("bullet"));
    }

    /// <summary>A copy of entry <paramref name="num"/> at <paramref name="pos"/>; an index off the list throws.</summary>
    public GameObject InstantiateObject(int num, Vector3 pos) =>
        Instantiate(piecesList[num], pos, Quaternion.Identity, transform);
}
