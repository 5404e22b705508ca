/*
 * Vets a component type and builds instances of it by reflection, with both steps sharing one
 * constructor cache, so a type that passed the check is constructed without a second lookup.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Fernwick.Engine;

/// <summary>Checks and constructs component types for AddComponent.</summary>
static class ComponentFactory
{
    static readonly ConcurrentDictionary<Type, ConstructorInfo> constructors = new();

    public static void CheckAddable(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"{type.FullName} is not a component type.", nameof(type));
        // Only open generics are refused: Foo<> fails here, while a closed Foo<int> passes.
        if (type.IsAbstract || type.ContainsGenericParameters)
            throw new ArgumentException($"{type.FullName} is abstract or generic and cannot be added.", nameof(type));
        // Called for its exception and to fill the cache: a missing constructor surfaces before
        // anything is built.
        _ = ConstructorOf(type);
    }

    /// <summary>
    /// The Component constructor takes its owner from constructingOwner and clears it, so that must
    /// be set on this thread before each call.
    /// </summary>
    public static Component Create(Type type)
    {
        try { return (Component)ConstructorOf(type).Invoke(null); }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Unwraps the reflection wrapper, so callers catch the constructor's own exception
            // with its stack trace intact.
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    /// <summary>
    /// Private constructors count too; when the lookup throws, nothing is cached and the next call
    /// throws again.
    /// </summary>
    static ConstructorInfo ConstructorOf(Type type) => constructors.GetOrAdd(type, static t =>
        t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
        ?? throw new ArgumentException($"{t.FullName} needs a parameterless constructor to be added as a component.", "type"));
}
