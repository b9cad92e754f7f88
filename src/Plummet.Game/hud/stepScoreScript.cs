using System.Collections;
using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>A floating "+points" text: shoots up, fades out over two seconds and removes its copy.</summary>
public class stepScoreScript : Component, IFixedUpdate
{
    public Text? text;
    public float speed = 13.5f;
    public float time = 2.0f;

    protected override void Awake() => text = GetComponent<Text>();

    protected override void Start()
    {
        StartCoroutine(FadeTextToZeroAlpha(time));
        Destroy(transform.Parent!.GameObject, 2.0f);
    }

    // A fixed rise per physics step, so it looks the same whatever the frame rate.
    public void FixedUpdate() => transform.Position += new Vector3(0, speed, 0);

    public IEnumerator FadeTextToZeroAlpha(float t)
    {
        Text target = Link(text);
        target.color = target.color.WithAlpha(1);
        while (target.color.a > 0)
        {
            target.color = target.color.WithAlpha(target.color.a - (Time.deltaTime / t));
            yield return null;
        }
    }
}
