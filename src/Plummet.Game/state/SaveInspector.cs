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

    public static string Describe(string dataFolder) => Describe(dataFolder, out _);

    /// <param name="dataFolder">The folder the save files are in.</param>
    /// <param name="allSound">False when any file is damaged or cannot be read; a missing file or one holding another record is no fault.</param>
    public static string Describe(string dataFolder, out bool allSound)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        var text = new StringBuilder();
        text.Append("save folder ").AppendLine(Printable(Path.GetFullPath(dataFolder)));
        allSound = Section(text, dataFolder, "playerData.file", "PlayerData", NrbfSaveReader.MaxPlayerFileBytes, (byte[] bytes, StringBuilder body, out long stray) =>
        {
            PlayerData? player = NrbfSaveReader.ReadPlayer(bytes, out stray);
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
        allSound &= Section(text, dataFolder, "levelData.file", "LevelData", NrbfSaveReader.MaxLevelFileBytes, (byte[] bytes, StringBuilder body, out long stray) =>
        {
            LevelData? layout = NrbfSaveReader.ReadLevel(bytes, out stray);
            if (layout != null)
            {
                Values(body, "modelList", layout.modelList);
                Values(body, "postionXList", layout.postionXList);
                Values(body, "postionYList", layout.postionYList);
                Values(body, "postionZList", layout.postionZList);
            }
            return layout != null;
        });
        allSound &= Section(text, dataFolder, "Templates.file", "TemplatesData", NrbfSaveReader.MaxTemplatesFileBytes, (byte[] bytes, StringBuilder body, out long stray) =>
        {
            TemplatesData? list = NrbfSaveReader.ReadTemplates(bytes, out stray);
            if (list != null)
            {
                Values(body, "tempList", list.tempList?.ToArray());
            }
            return list != null;
        });
        return text.ToString();
    }

    private delegate bool Describer(byte[] bytes, StringBuilder body, out long strayBytes);

    /// <returns>False when the file is damaged or cannot be read.</returns>
    private static bool Section(StringBuilder text, string folder, string file, string className, long maxBytes, Describer describe)
    {
        string path = Path.Combine(folder, file);
        text.Append(file).Append(": ");
        if (!Path.Exists(path))
        {
            text.AppendLine("missing");
            return true;
        }
        try
        {
            byte[] bytes = NrbfSaveReader.ReadFile(path, maxBytes);
            var body = new StringBuilder();
            bool found = describe(bytes, body, out long stray);
            if (found)
            {
                text.Append(className).Append(" record (").Append(bytes.Length.ToString(CultureInfo.InvariantCulture)).AppendLine(" bytes)");
                text.Append(body);
            }
            else
            {
                text.Append("wrong record: holds ").Append(Printable(NrbfSaveReader.RootName(bytes))).Append(", not ").AppendLine(className);
            }
            if (stray > 0)
            {
                text.Append("  (").Append(stray.ToString(CultureInfo.InvariantCulture)).AppendLine(" bytes after the end of the record, left unread)");
            }
            return true;
        }
        catch (InvalidDataException e)
        {
            text.Append("damaged: ").AppendLine(Printable(e.Message));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            text.Append("unreadable: ").AppendLine(Printable(e.Message));
        }
        return false;
    }

    /// <summary>
    /// Text from a file (names, messages quoting them) with everything a terminal could act on
    /// written out as an escape: control and formatting characters, separators other than the
    /// space, lone surrogates, and the backslash itself so that an escape is never ambiguous.
    /// </summary>
    internal static string Printable(string text)
    {
        var safe = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                safe.Append(c).Append(text[++i]);
                continue;
            }
            UnicodeCategory kind = char.GetUnicodeCategory(c);
            bool shown = c != '\\' && kind is not (UnicodeCategory.Control or UnicodeCategory.Format
                or UnicodeCategory.Surrogate or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned)
                && (kind != UnicodeCategory.SpaceSeparator || c == ' ');
            if (shown)
            {
                safe.Append(c);
            }
            else if (c <= 0xFF)
            {
                safe.Append("\\x").Append(((int)c).ToString("X2", CultureInfo.InvariantCulture));
            }
            else
            {
                safe.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            }
        }
        return safe.ToString();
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
