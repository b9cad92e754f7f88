using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Plummet.Game;

/// <summary>
/// Every process-wide field of the game as it stands (the global state, the settings, where the
/// saves go, the daily and endless figures set aside), put back on <see cref="Dispose"/>: arrays
/// and lists are put back in place with their old contents, so a game played meanwhile in an
/// engine of its own (a ghost's run) leaves nothing behind that the player's run could read.
/// </summary>
public sealed class GameStatics : IDisposable
{
    private static readonly FieldInfo[] Fields = GameFields();

    // The native builds keep every type and field of this assembly (TrimmerRootAssembly in the
    // executables), so the list is whole there too.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "the game's assembly is rooted in every trimmed build")]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "the game's assembly is rooted in every trimmed build")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "the game's assembly is rooted in every trimmed build")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "the game's assembly is rooted in every trimmed build")]
    private static FieldInfo[] GameFields()
    {
        var fields = new List<FieldInfo>();
        foreach (Type t in typeof(GameStatics).Assembly.GetTypes())
        {
            if (t.ContainsGenericParameters)
            {
                continue;
            }
            foreach (FieldInfo f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsLiteral && !f.IsInitOnly)
                {
                    fields.Add(f);
                }
            }
        }
        return [.. fields];
    }

    private readonly object?[] values = new object?[Fields.Length];
    private readonly object?[] contents = new object?[Fields.Length];
    private bool restored;

    private GameStatics()
    {
        for (int i = 0; i < Fields.Length; i++)
        {
            object? v = Fields[i].GetValue(null);
            values[i] = v;
            contents[i] = v switch
            {
                Array a => a.Clone(),
                IList l => l.Cast<object?>().ToArray(),
                _ => null,
            };
        }
    }

    /// <summary>The game's process-wide state as it is now, until the result is disposed.</summary>
    public static GameStatics Save() => new();

    /// <summary>Puts every field back as it was saved.</summary>
    public void Dispose()
    {
        if (restored)
        {
            return;
        }
        restored = true;
        for (int i = 0; i < Fields.Length; i++)
        {
            object? v = values[i];
            switch (v, contents[i])
            {
                case (Array a, Array saved):
                    Array.Copy(saved, a, saved.Length);
                    break;
                case (IList l, object?[] saved):
                    l.Clear();
                    foreach (object? item in saved)
                    {
                        l.Add(item);
                    }
                    break;
            }
            Fields[i].SetValue(null, v);
        }
    }
}
