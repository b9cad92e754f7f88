using System.Globalization;
using System.Text;

namespace Plummet.Game;

/// <summary>
/// A readable account of the save files in a data folder, for players and testers who want to
/// look into their saves: every record with its values, and plainly which files are missing,
/// damaged or hold something else. It only reads.
/// </summary>
public static class SaveInspector
{
    /// <summary>How many entries of a long layout array are shown before the rest is summed up.</summary>
    private const int ShownEntries = 24;

    public static string Describe(string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        var text = new StringBuilder();
        text.Append("save folder ").AppendLine(Path.GetFullPath(dataFolder));
        Section(text, dataFolder, "playerData.file", "PlayerData", (bytes, body) =>
        {
            PlayerData? player = NrbfSaveReader.ReadPlayer(bytes);
            if (player != null)
            {
                Field(body, "level", player.level);
                Field(body, "maxSublevel", player.maxSublevel);
                Field(body, "sublevel", player.sublevel);
                Field(body, "highScore", player.highScore);
                Field(body, "lives", player.lives);
            }
            return player != null;
        });
        Section(text, dataFolder, "levelData.file", "LevelData", (bytes, body) =>
        {
            LevelData? layout = NrbfSaveReader.ReadLevel(bytes);
            if (layout != null)
            {
                Values(body, "modelList", layout.modelList);
                Values(body, "postionXList", layout.postionXList);
                Values(body, "postionYList", layout.postionYList);
                Values(body, "postionZList", layout.postionZList);
            }
            return layout != null;
        });
        Section(text, dataFolder, "Templates.file", "TemplatesData", (bytes, body) =>
        {
            TemplatesData? list = NrbfSaveReader.ReadTemplates(bytes);
            if (list != null)
            {
                Values(body, "tempList", list.tempList?.ToArray());
            }
            return list != null;
        });
        return text.ToString();
    }

    private static void Section(StringBuilder text, string folder, string file, string className, Func<byte[], StringBuilder, bool> describe)
    {
        string path = Path.Combine(folder, file);
        text.Append(file).Append(": ");
        if (!File.Exists(path))
        {
            text.AppendLine("missing");
            return;
        }
        try
        {
            byte[] bytes = NrbfSaveReader.ReadFile(path);
            var body = new StringBuilder();
            bool found = describe(bytes, body);
            if (found)
            {
                text.Append(className).Append(" record (").Append(bytes.Length.ToString(CultureInfo.InvariantCulture)).AppendLine(" bytes)");
                text.Append(body);
            }
            else
            {
                text.Append("wrong record: holds ").Append(NrbfSaveReader.RootName(bytes)).Append(", not ").AppendLine(className);
            }
        }
        catch (InvalidDataException e)
        {
            text.Append("damaged: ").AppendLine(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            text.Append("unreadable: ").AppendLine(e.Message);
        }
    }

    private static void Field(StringBuilder text, string name, int value) =>
        text.Append("  ").Append(name).Append(" = ").AppendLine(value.ToString(CultureInfo.InvariantCulture));

    private static void Values<T>(StringBuilder text, string name, T[]? values)
        where T : IFormattable
    {
        text.Append("  ").Append(name).Append(" = ");
        if (values == null)
        {
            text.AppendLine("absent");
            return;
        }
        text.Append('[');
        int shown = Math.Min(values.Length, ShownEntries);
        for (int i = 0; i < shown; i++)
        {
            text.Append(i == 0 ? "" : ", ").Append(values[i].ToString(null, CultureInfo.InvariantCulture));
        }
        if (values.Length > shown)
        {
            text.Append(", ... ").Append((values.Length - shown).ToString(CultureInfo.InvariantCulture)).Append(" more");
        }
        text.Append("] (").Append(values.Length.ToString(CultureInfo.InvariantCulture)).AppendLine(" entries)");
    }
}
