namespace Rimbo.Engine.UI.Debug;

/// <summary>One entry of the debug panel, listed under its category with its caption.</summary>
public abstract record DebugOption(string Category, string Caption);

/// <summary>A button that runs <see cref="Run"/>.</summary>
public sealed record DebugCommand(string Category, string Caption, Action Run) : DebugOption(Category, Caption);

/// <summary>An editable number: the panel shows <see cref="Get"/> and hands a typed value to <see cref="Set"/>.</summary>
public sealed record DebugNumber(string Category, string Caption, Func<float> Get, Action<float> Set) : DebugOption(Category, Caption);

/// <summary>An object whose options the debug panel lists, in this order.</summary>
public interface IDebugOptionContainer
{
    IReadOnlyList<DebugOption> Options { get; }
}

/// <summary>
/// The containers of options the debug panel shows. A container is added once, when the app
/// loads, and stays for the run; the panel reads the list whenever it opens.
/// </summary>
public static class DebugOptionRegistry
{
    private static readonly List<IDebugOptionContainer> Containers = new();

    public static void AddOptionContainer(IDebugOptionContainer container)
    {
        lock (Containers) if (!Containers.Contains(container)) Containers.Add(container);
    }

    public static void RemoveOptionContainer(IDebugOptionContainer container)
    {
        lock (Containers) Containers.Remove(container);
    }

    /// <summary>Every option of every container, in the order they were added.</summary>
    public static IReadOnlyList<DebugOption> Options
    {
        get { lock (Containers) return Containers.SelectMany(c => c.Options).ToArray(); }
    }

    /// <summary>The option shown with <paramref name="caption"/>, or null.</summary>
    public static DebugOption? Find(string caption) => Options.FirstOrDefault(o => o.Caption == caption);
}
