using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// A small line in the HUD about the save: for a few seconds after a damaged save was put aside,
/// and for as long as the progress is not reaching the disk.
/// </summary>
public class SaveNoticeScript : Component, IUpdate
{
    /// <summary>How long the damaged-save notice stays up.</summary>
    public const float DamagedNoticeTime = 5f;

    public Text? notice;

    private double damagedUntil = -1;

    protected override void Start()
    {
        notice = GetComponent<Text>();
        if (ProgressSaving.TakeDamagedNotice())
        {
            damagedUntil = Time.time + DamagedNoticeTime;
        }
        Show();
    }

    public void Update() => Show();

    private void Show()
    {
        if (notice == null)
        {
            return;
        }
        string line = Time.time < damagedUntil ? ProgressSaving.DamagedNotice
            : ProgressSaving.NotSaving ? ProgressSaving.NotSavedLine
            : "";
        notice.text = line;
        notice.enabled = line.Length > 0;
    }
}
