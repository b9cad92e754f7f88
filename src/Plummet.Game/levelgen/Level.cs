using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// A level kept as a flat layout (a model code and a position per block) in "/levelData.file",
/// so that the same level survives a reload of the game scene. New layouts come from the
/// template builder.
/// </summary>
public class Level : Component
{
    public int difficulty;
    public int[]? modelList;
    public float[]? postionXList;
    public float[]? postionYList;
    public float[]? postionZList;
    public int[] deathPerLevel = [0, 0, 1, 1, 2, 1, 2, 3, 1, 2, 4, 1, 3, 5, 2, 4, 7, 2, 3, 7, 4, 5, 6, 7, 8];
    public float[] rowList = [1, 2, 170, 80, 90, 50, 120, 30, 180, 76];
    public GameObject? cube1;
    public GameObject? cube2;
    public GameObject? cube3;
    public GameObject? FinishLine;
    public Templates? templates;
    public int range;
    public int height = 50;
    public int space = 2;
    public float r1;
    public float r2;
    public float r3;

    protected override void Awake()
    {
        // The names cross over on purpose: model code 1 is the "cube2" block, 2 the "cube1" one.
        cube1 = LoadTemplate("cube2");
        cube2 = LoadTemplate("cube1");
        cube3 = LoadTemplate("cube3");

        if (ProgressSaving.DealtRun)
        {
            // What the dealt run's playback does with no layout on file: a fresh one, kept on file.
            addNewList(0);
            return;
        }
        try
        {
            loadLevel();
        }
        catch (Exception)
        {
            // Whatever is wrong with the layout on file (none, another record, damage), a fresh
            // one replaces it. Where it cannot be kept on file (a read-only or full disk) the fresh
            // layout in memory serves this level.
            addNewList(0);
            try
            {
                SystemSave.saveLevelData(this);
                loadLevel();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException)
            {
                ProgressSaving.LayoutNotSaved(e, Log);
            }
        }
        if (modelList == null)
        {
            addNewList(0);
        }
    }

    public void saveLevel() => SystemSave.saveLevelData(this);

    /// <summary>Takes the layout on file; without a record it fails before changing anything.</summary>
    public void loadLevel()
    {
        LevelData data = ProgressSaving.ReadLayout()
            ?? throw new InvalidOperationException("there is no level layout on file");
        modelList = data.modelList;
        postionXList = data.postionXList;
        postionYList = data.postionYList;
        postionZList = data.postionZList;
    }

    /// <summary>Asks a fresh template builder for a layout and keeps it on file.</summary>
    public void addNewList(float yStart)
    {
        templates = new Templates { random = Random };
        templates.creatLevel(3.0f, rowList);
        modelList = templates.modelList;
        postionXList = templates.postionXList;
        postionYList = templates.postionYList;
        postionZList = templates.postionZList;
        try
        {
            SystemSave.saveLevelData(this);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The layout in memory is good for this level; only its copy on file is missing.
            ProgressSaving.LayoutNotSaved(e, Log);
        }
    }

    /// <summary>Places a block for every model code 1, 2 or 3 of the layout under this object.</summary>
    public void addObs()
    {
        if (modelList == null || postionXList == null || postionYList == null || postionZList == null)
        {
            return;
        }
        for (int k = 0; k < modelList.Length; k++)
        {
            GameObject? block = modelList[k] switch
            {
                1 => cube1,
                2 => cube2,
                3 => cube3,
                _ => null,
            };
            if (block != null)
            {
                var position = new Vector3(postionXList[k], postionYList[k], postionZList[k]);
                Instantiate(block, position, Quaternion.Identity, transform);
            }
        }
    }
}
