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
        unreadable = false;
        notSavingSaid = false;
    }

    internal static string PathOf() =>
        (storage ?? throw new InvalidOperationException("the save folder is not set up (EndlessRecord.Use)")).PersistentDataPath + File;

    /// <summary>Far more than the one small number the file holds; anything larger is not ours.</summary>
    private const long MaxBytes = 4096;

    /// <summary>Where a best that cannot be read is kept, beside it (the newest copy wins).</summary>
    public const string DamagedSuffix = ".damaged";

    // The file could not be read for a reason other than damage (permission, I/O), or its damage
    // could not be kept aside: the best on file may still be the player's, so it is never written over.
    private static bool unreadable;
    private static bool notSavingSaid;

    /// <summary>
    /// The best on file; 0 when there is none. A file that is not a best of ours (damaged, of
    /// another shape, a number too large or not whole) is kept as endless.json.damaged before a
    /// new best may replace it; one that cannot be read at all is left alone for the session.
    /// </summary>
    public static int LoadBest()
    {
        string path = PathOf();
        if (RegularFile.What(path) == RegularFile.Entry.Missing)
        {
            return 0;
        }
        string? damage;
        try
        {
            damage = Best(RegularFile.ReadAll(path, MaxBytes), out int best);
            if (damage == null)
            {
                unreadable = false;
                return best;
            }
        }
        catch (InvalidDataException e)
        {
            damage = e.Message;
        }
        catch (IOException e) when (RegularFile.IsNotPlain(e))
        {
            damage = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            unreadable = true;
            log?.Error("endless best unreadable in " + path + ": " + e.Message + "; it is left as it is and not written this session");
            return 0;
        }
        try
        {
            string copy = KeepDamaged(path);
            log?.Error("endless best unreadable in " + path + ": " + damage + "; it is kept as " + copy);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            unreadable = true;
            log?.Error("endless best unreadable in " + path + ": " + damage + ", and no copy could be kept (" + e.Message + "); it is not written this session");
        }
        return 0;
    }

    public static void SaveBest(int best)
    {
        if (unreadable)
        {
            if (!notSavingSaid)
            {
                notSavingSaid = true;
                log?.Error("the endless best is not being saved: the file on record could not be read");
            }
            return;
        }
        SystemSave.WriteAtomically(PathOf(), JsonSerializer.SerializeToUtf8Bytes(new Saved { Best = best }, EndlessJson.Default.Saved));
    }

    /// <summary>Null with the best when the bytes are a best of ours, else what is wrong with them.</summary>
    internal static string? Best(ReadOnlySpan<byte> bytes, out int best)
    {
        best = 0;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(RegularFile.WithoutByteOrderMark(bytes).ToArray(), new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("best", out JsonElement value))
            {
                return "it holds no best";
            }
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out best) || best < 0)
            {
                best = 0;
                return "its best is not a whole number from 0 to " + int.MaxValue;
            }
            return null;
        }
        catch (JsonException)
        {
            return "it is not JSON";
        }
    }

    // A copy beside the file, for a plain file; anything else under the name (a pipe, a folder) is moved aside itself.
    private static string KeepDamaged(string path)
    {
        string copy = path + DamagedSuffix;
        if (RegularFile.What(path) != RegularFile.Entry.Plain)
        {
            return RegularFile.SetAside(path, DamagedSuffix);
        }
        if (RegularFile.What(copy) != RegularFile.Entry.Missing)
        {
            System.IO.File.Delete(copy);
        }
        System.IO.File.Copy(path, copy, overwrite: false);
        return copy;
    }

    internal sealed class Saved
    {
        [System.Text.Json.Serialization.JsonPropertyName("best")]
        public int Best { get; set; }
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(EndlessRecord.Saved))]
internal sealed partial class EndlessJson : System.Text.Json.Serialization.JsonSerializerContext;
