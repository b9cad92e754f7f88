using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// Paints the level in one of 64 colour themes: two block colours and the wall behind the board.
/// The colours go to the shared materials, so every block drawn with them (placed now or later)
/// takes the theme without a per-block copy.
/// </summary>
public class colorTest : Component
{
    public GameObject? wall;
    public GameObject? cube1;
    public GameObject? cube2;
    public Material? materialWall;
    public Material? materialCube1;
    public Material? materialCube2;
    public List<Color> colorList = new();
    public List<Color> colorList1 = new();
    public List<Color> colorList2 = new();
    public List<Color> colorList3 = new();

    public colorTest()
    {
        // Theme by theme: first block colour, second block colour, wall colour (0xRRGGBB).
        Theme(0xF4ACB7, 0x073B4C, 0xB4BE58); // 0
        Theme(0xE63946, 0xF1FAEE, 0xA8FAEE); // 1
        Theme(0xFFFFFF, 0x3E6117, 0x142745); // 2
        Theme(0xFFFFFF, 0x3E92CC, 0xD8315B); // 3
        Theme(0xFFFAFF, 0xD8315B, 0x101212); // 4
        Theme(0x3E92CC, 0xFFFAFF, 0x907E52); // 5
        Theme(0xFEFFFE, 0x0A3F1C, 0xBA577E); // 6
        Theme(0xF2C06E, 0xEF9767, 0x4A2D5E); // 7
        Theme(0xF356EA, 0xF3FFBD, 0x70C1B3); // 8
        Theme(0xFFAAD8, 0x011627, 0xFF9F1C); // 9
        Theme(0xFDFFFC, 0x0A2A45, 0x2EC4B6); // 10
        Theme(0xF6CA04, 0xE71D36, 0x118AB2); // 11
        Theme(0x0A2A45, 0xFDFFFC, 0xFFD166); // 12
        Theme(0xFFD166, 0x06D6A0, 0x073B4C); // 13
        Theme(0xEF9248, 0x073B4C, 0x06D6A0); // 14
        Theme(0xFFD166, 0x118AB2, 0xFCBF49); // 15
        Theme(0xEF476F, 0xFFD166, 0xF77F00); // 16
        Theme(0xF77F00, 0xEAE2B7, 0xB2DBBF); // 17
        Theme(0xCFD628, 0x003049, 0x70C1B3); // 18
        Theme(0xF3FFBD, 0xFF1654, 0xFDE5B2); // 19
        Theme(0x247BA0, 0xF3FFBD, 0xB4BE58); // 20
        Theme(0xB4BE58, 0xE25B47, 0x99C2A2); // 21
        Theme(0xF8A83A, 0x8E3248, 0x9F9F92); // 22
        Theme(0x9F9F92, 0xC9D5B5, 0xF55D3E); // 23
        Theme(0xC99138, 0x4A2D5E, 0xEAF2EF); // 24
        Theme(0xEAF2EF, 0xBA577E, 0xFFF8EA); // 25
        Theme(0xC99138, 0x261F1D, 0xFCD88C); // 26
        Theme(0xFCD88C, 0xC03221, 0x70163C); // 27
        Theme(0xFFF8EA, 0x9C3A43, 0x2F1713); // 28
        Theme(0x57989C, 0xF1D9D7, 0x4281A4); // 29
        Theme(0xF4ACB7, 0x70163C, 0xEAB89C); // 30
        Theme(0xFFFFFF, 0xFFD166, 0xE1686B); // 31
        Theme(0xEF476F, 0x9CAFB7, 0xE1A69E); // 32
        Theme(0xFBB952, 0xE6B89C, 0xA5FFD6); // 33
        Theme(0xFFFFFF, 0xA5FFD6, 0x70C1B3); // 34
        Theme(0x9A408C, 0xFFFFFF, 0x50514F); // 35
        Theme(0xFF686B, 0x84DCC6, 0xFFE066); // 36
        Theme(0xFFFFFF, 0xF25F5C, 0xA8DADC); // 37
        Theme(0xFFE066, 0xFFE066, 0xB2DBBF); // 38
        Theme(0x247BA0, 0x50514F, 0xFF1654); // 39
        Theme(0xF25F5C, 0xF1FAEE, 0x8C9390); // 40
        Theme(0xE63946, 0x247BA0, 0x281E32); // 41
        Theme(0xF1D06C, 0xF3FFBD, 0x3A346A); // 42
        Theme(0xB2DBBF, 0x000000, 0x6F6F6F); // 43
        Theme(0xFFFFFF, 0x44D0DB, 0x872E20); // 44
        Theme(0xFF7F00, 0xFAFFFF, 0x00FDFF); // 45
        Theme(0x44DB4A, 0xFAFF69, 0xFF7D00); // 46
        Theme(0xDB00AB, 0x000000, 0xB4FF8D); // 47
        Theme(0xFF6F56, 0xEBFFFF, 0xFFB1B1); // 48
        Theme(0xFFFFFF, 0x000000, 0x328CDC); // 49
        Theme(0x194D03, 0x0EE3DF, 0xCCCCCC); // 50
        Theme(0xFFFFFF, 0xB756AE, 0x4914BA); // 51
        Theme(0xA03228, 0xE6F053, 0x172745); // 52
        Theme(0x494925, 0xDBB04C, 0xD85F63); // 53
        Theme(0x328C7B, 0xD9AC2A, 0xF0C260); // 54
        Theme(0xD08EB0, 0xEEEEEE, 0x8722C0); // 55
        Theme(0xFFC447, 0x456BA7, 0x559332); // 56
        Theme(0x41ABE8, 0xFF5B76, 0xFF6332); // 57
        Theme(0x379BE3, 0xE5F0FD, 0xB2432D); // 58
        Theme(0xC95A4F, 0xF7C3B0, 0x6FD1F6); // 59
        Theme(0xC95A4F, 0xF7C35C, 0x141EA9); // 60
        Theme(0xFFF651, 0x000000, 0x6E748C); // 61
        Theme(0x8AEDFA, 0xF5AD60, 0x1E1B18); // 62
        Theme(0xCB3433, 0xF9D94B, 0x6AC065); // 63
    }

    protected override void Start()
    {
        // Consecutive levels walk through the themes and wrap round after the last one; a level
        // below 1 from a foreign record still lands on a theme.
        int i = ThemeIndex(GlobalScript.level, colorList3.Count);

        materialCube1 = Paint(cube1, nameof(cube1), colorList1[i]);
        materialCube2 = Paint(cube2, nameof(cube2), colorList2[i]);
        materialWall = Paint(wall, nameof(wall), colorList3[i]);
        MarkDeadly(colorList1[i], colorList3[i]);
    }

    // The deadly block's spikes and rim: told apart from the ordinary block by lightness, for
    // eyes that cannot tell the two theme colours apart (some themes make them nearly the same).
    private void MarkDeadly(Color ordinary, Color wallColor)
    {
        Transform? deadly = cube2?.Transform;
        if (deadly == null)
        {
            return;
        }
        for (int c = 0; c < deadly.ChildCount; c++)
        {
            GameObject part = deadly.GetChild(c).GameObject;
            Material? m = part.GetComponent<MeshRenderer>()?.sharedMaterial;
            if (m != null && part.Name == LevelTemplates.SpikesName)
            {
                m.color = DeadlyMarks.Against(wallColor);
            }
            else if (m != null && part.Name == LevelTemplates.RimName)
            {
                m.color = DeadlyMarks.Against(ordinary);
            }
        }
    }

    /// <summary>The theme of a level: the level modulo the number of themes, never negative.</summary>
    public static int ThemeIndex(int level, int themes)
    {
        int i = level % themes;
        return i < 0 ? i + themes : i;
    }

    private Material? Paint(GameObject? link, string linkName, Color color)
    {
        Material? shared = link?.GetComponentInChildren<MeshRenderer>()?.sharedMaterial;
        if (shared == null)
        {
            // A theme that cannot be applied only costs the level its colours, never the level itself.
            Log.Error($"colorTest on '{gameObject.Name}': {linkName} has no renderer to colour");
            return null;
        }
        shared.color = color;
        return shared;
    }

    private void Theme(int first, int second, int wallColor)
    {
        colorList1.Add(FromRgb(first));
        colorList2.Add(FromRgb(second));
        colorList3.Add(FromRgb(wallColor));
    }

    private static Color FromRgb(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);
}
