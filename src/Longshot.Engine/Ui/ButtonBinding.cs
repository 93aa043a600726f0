/*
 * Resolves a component's operation by name once, at construction, into a delegate that each later
 * click calls with the stored target.
 */
namespace Longshot.Engine;

/// <summary>One thing a button click calls: an operation of a component, with an optional argument.</summary>
public sealed class ButtonBinding
{
    private readonly Action<Component>? noArgument;
    private readonly Action<Component, object?>? oneArgument;

    public ButtonBinding(Component target, string operation, object? argument = null, bool hasArgument = false)
    {
        Target = target;
        Operation = operation;
        Argument = argument;
        HasArgument = hasArgument;
        var type = target.GetType();
        // The flag, not a null check, picks the lookup, so null can itself be the argument passed.
        if (hasArgument) oneArgument = Operations.OneArgument(type, operation, argument?.GetType());
        else noArgument = Operations.NoArgument(type, operation);
        if (noArgument is null && oneArgument is null)
            throw new ArgumentException($"{type.Name} has no operation {operation} for this binding.");
    }

    public Component Target { get; }
    public string Operation { get; }
    public object? Argument { get; }
    public bool HasArgument { get; }

    /// <summary>
    /// Looks the operation up again on the new target's type, and throws if none is found.
    /// </summary>
    internal ButtonBinding Retarget(Component target) => new(target, Operation, Argument, HasArgument);

    public void Invoke()
    {
        // The constructor's throw guarantees that noArgument is set whenever oneArgument is null.
        if (oneArgument is not null) oneArgument(Target, Argument);
        else noArgument!(Target);
    }
}
