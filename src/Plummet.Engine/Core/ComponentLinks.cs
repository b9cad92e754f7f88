using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Plummet.Engine;

public abstract partial class Component
{
    /// <summary>
    /// A link set in the scene that this component cannot work without: returns it, or fails
    /// with a message that names the component, its object and the missing link.
    /// </summary>
    protected T Link<T>([NotNull] T? link, [CallerArgumentExpression(nameof(link))] string name = "") where T : class =>
        link ?? throw new InvalidOperationException($"{GetType().Name} on '{gameObjectOrNull?.Name}' needs its {name} link");

    /// <summary>
    /// A component this one needs on the object a scene link points at: returns it, or fails
    /// naming the link and the component type it lacks.
    /// </summary>
    protected T LinkedComponent<T>(GameObject? link, [CallerArgumentExpression(nameof(link))] string name = "") where T : class =>
        Link(link, name).GetComponent<T>()
        ?? throw new InvalidOperationException($"{GetType().Name} on '{gameObjectOrNull?.Name}' needs a {typeof(T).Name} on its {name} link");
}
