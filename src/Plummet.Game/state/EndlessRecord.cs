using System.Text.Json;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// The best endless score, kept apart from the player's progress in its own small file
/// ("/endless.json" in the save folder). Written like the other saves: to a new file beside the
/// old one, then swapped in with one rename. A missing or damaged file reads as a best of 0.
/// </summary>
public static class EndlessRecord
{
    private const string File = "/endless.json";

    private static IStorage? storage;
    private static DebugLog? log;

    internal static void Use(IStorage storage, DebugLog log)
    {
        ArgumentNullException.ThrowIfNull(storage);
        ArgumentNullException.ThrowIfNull(log);
        EndlessRecord.storage = storage;
        EndlessRecord.log = log;
    }

    internal static string PathOf() =>
        (storage ?? throw new InvalidOperationException("the save folder is not set up (EndlessRecord.Use)")).PersistentDataPath + File;

    /// <summary>Far more than the one small number the file holds; anything larger is not ours.</summary>
    private const long MaxBytes = 4096;

    public static int LoadBest()
    {
        string path = PathOf();
        if (!System.IO.File.Exists(path))
        {
            return 0;
        }
        try
        {
            Saved? saved = JsonSerializer.Deserialize(RegularFile.ReadAll(path, MaxBytes), EndlessJson.Default.Saved);
            return saved == null || saved.Best < 0 ? 0 : saved.Best;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log?.Error("endless best unreadable in " + path + ": " + e.Message);
            return 0;
        }
    }

    public static void SaveBest(int best) =>
        SystemSave.WriteAtomically(PathOf(), JsonSerializer.SerializeToUtf8Bytes(new Saved { Best = best }, EndlessJson.Default.Saved));

    internal sealed class Saved
    {
        [System.Text.Json.Serialization.JsonPropertyName("best")]
        public int Best { get; set; }
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(EndlessRecord.Saved))]
internal sealed partial class EndlessJson : System.Text.Json.Serialization.JsonSerializerContext;
