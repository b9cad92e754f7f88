using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>A coin knocked out of the bottom of its box: it drops spinning, solid enough to land, and is gone after a second.</summary>
public class CoinHitDownScript : Component, IUpdate
{
    public float speed = 750f;
    public float speedY = 1f;
    public Vector3 rV = new(0, -1, 0);
    public float power = 5f;
    public bool rotat;

    protected override void Start()
    {
        Require<RigidBody>().useGravity = true;
        rotat = true;
        Require<BoxCollider>().enabled = true;
        Destroy(gameObject, 1f);
    }

    public void Update()
    {
        if (rotat)
        {
            transform.Rotate(rV * speed * Time.deltaTime, Space.Self);
        }
    }
}
