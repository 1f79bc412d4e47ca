using System.Runtime.CompilerServices;

namespace Quillomar.Engine.Core;

/// <summary>
/// A static value that belongs to the running world: every world starts from the initial value, reads
/// and writes go to the current world's copy, and the copy goes when that world shuts down. So a game
/// that is disposed leaves nothing behind, and the next one never sees it. Outside any world (command
/// line tools, unit tests without a world) a detached copy serves: one for each thread or async flow,
/// made on its first use there and shared with whatever that flow starts afterwards.
///
/// The pattern for a single object or service reached through a static:
/// <code>
/// private static readonly WorldValue&lt;Foo?&gt; TheInstance = new();
/// public static Foo? instance { get => TheInstance.Value; set => TheInstance.Value = value; }
/// </code>
/// </summary>
public sealed class WorldValue<T>
{
    private readonly Func<T> _initial;
    private readonly AsyncLocal<StrongBox<T>?> _detached = new();

    public WorldValue() : this(static () => default!) { }

    /// <param name="initial">Makes each world's first value (a fresh array per world, say).</param>
    public WorldValue(Func<T> initial) => _initial = initial;

    public T Value
    {
        get => Box.Value!;
        set => Box.Value = value;
    }

    private StrongBox<T> Box =>
        World.CurrentOrNull is { } world ? world.ValueBox(this, _initial) : _detached.Value ??= new StrongBox<T>(_initial());
}

/// <summary>
/// A service the running world is given at boot and reached through a static, as a <see cref="WorldValue{T}"/>
/// holds it: read before it is set, it fails with <c>missing</c>, which says what is missing and who sets it.
/// </summary>
public sealed class WorldService<T>(string missing) where T : class
{
    private readonly WorldValue<T?> _value = new();

    public T Current
    {
        get => _value.Value ?? throw new InvalidOperationException(missing);
        set => _value.Value = value;
    }

    public bool IsSet => _value.Value != null;
}
