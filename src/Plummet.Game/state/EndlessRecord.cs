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

    public static int LoadBest()
    {
        string path = PathOf();
        if (!System.IO.File.Exists(path))
        {
            return 0;
        }
        try
        {
            using FileStream stream = System.IO.File.OpenRead(path);
            Saved? saved = JsonSerializer.Deserialize(stream, EndlessJson.Default.Saved);
            return saved == null || saved.Best < 0 ? 0 : saved.Best;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log?.Error("endless best unreadable in " + path + ": " + e.Message);
            return 0;
        }
    }

    public static void SaveBest(int best)
    {
        string path = PathOf();
        string temporary = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, new Saved { Best = best }, EndlessJson.Default.Saved);
                stream.Flush(flushToDisk: true);
            }
            System.IO.File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            try
            {
                System.IO.File.Delete(temporary);
            }
            catch (IOException)
            {
                // The half-written file stays; the old record is whole.
            }
            throw;
        }
    }

    internal sealed class Saved
    {
        [System.Text.Json.Serialization.JsonPropertyName("best")]
        public int Best { get; set; }
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(EndlessRecord.Saved))]
internal sealed partial class EndlessJson : System.Text.Json.Serialization.JsonSerializerContext;
