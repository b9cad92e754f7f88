namespace Plummet.Game;

/// <summary>A saved level layout as it is kept in "/levelData.file"; any array may be absent.</summary>
public class LevelData
{
    public int[]? modelList;
    public float[]? postionXList;
    public float[]? postionYList;
    public float[]? postionZList;

    /// <summary>Takes the level's arrays themselves, not copies: the layout is shared.</summary>
    public LevelData(Level level)
    {
        ArgumentNullException.ThrowIfNull(level);
        modelList = level.modelList;
        postionXList = level.postionXList;
        postionYList = level.postionYList;
        postionZList = level.postionZList;
    }

    /// <summary>A record read back from its file.</summary>
    internal LevelData(int[]? modelList, float[]? postionXList, float[]? postionYList, float[]? postionZList)
    {
        this.modelList = modelList;
        this.postionXList = postionXList;
        this.postionYList = postionYList;
        this.postionZList = postionZList;
    }
}
