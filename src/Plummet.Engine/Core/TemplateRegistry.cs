/*
 * Maps names to builder delegates and caches what each one returns, so Load runs a builder on the
 * first request and hands the same object to later callers. Registering a name again drops its
 * cached object, and the next Load builds anew. Text resources sit in a table of their own, and
 * all names match by exact case.
 */
namespace Plummet.Engine;

/// <summary>
/// Object templates by name (the game's packaged resources). A template is built once, on first
/// load, outside any scene; code may change it and copies it into scenes.
/// </summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Func<GameObject>> builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject> built = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);

    public void Register(string name, Func<GameObject> builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        builders[name] = builder;
        built.Remove(name);
    }

    public void RegisterText(string name, string text) => texts[name] = text;

    /// <summary>
    /// Looks at builders alone and builds nothing, so a name known just to RegisterText gives
    /// false.
    /// </summary>
    public bool Contains(string name) => builders.ContainsKey(name);

    public IEnumerable<string> Names => builders.Keys;

    public GameObject Load(string name)
    {
        if (built.TryGetValue(name, out GameObject? template))
        {
            return template;
        }
        if (!builders.TryGetValue(name, out Func<GameObject>? builder))
        {
            throw new KeyNotFoundException($"no object template named \"{name}\"");
        }
        template = builder();
        // Checked before caching, so a rejected template is not kept and the next Load runs the
        // builder again.
        if (template.Scene != null)
        {
            throw new InvalidOperationException($"template \"{name}\" was built inside a scene");
        }
        built[name] = template;
        return template;
    }

    public string LoadText(string name) =>
        texts.TryGetValue(name, out string? text) ? text : throw new KeyNotFoundException($"no text resource named \"{name}\"");
}
