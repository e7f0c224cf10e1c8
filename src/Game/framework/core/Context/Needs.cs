namespace Brimvale.Framework.Core;

/// <summary>A service that one part of the game needs is not in its context: the start stops here, naming both.</summary>
public sealed class MissingServiceException(Type service, Type neededBy)
    : InvalidOperationException($"{neededBy.Name} needs the service {service.Name}, which its context does not have")
{
    public Type Service { get; } = service;
    public Type NeededBy { get; } = neededBy;
}

/// <summary>
/// How a part of the game asks its context for a service. What it cannot do without is asked for with
/// <see cref="Need{T}"/>, which fails at once, naming the service and who wanted it, instead of playing on without
/// it. What it does without (crash reports, analytics, the debug console, a service only some scenes have) is
/// asked for with <see cref="Optional{T}"/>, and the code goes on without it: it reports, shows or schedules nothing.
/// </summary>
public static class Needs
{
    /// <summary>
    /// The service <typeparamref name="T"/> of the context; throws naming it and <paramref name="neededBy"/> when it
    /// is missing, or when there is no context at all (a scene object made before the game's context).
    /// </summary>
    public static T Need<T>(this IContext? context, object neededBy) where T : class =>
        context?.Services?.Get<T>() ?? throw new MissingServiceException(typeof(T), neededBy.GetType());

    /// <summary>The service <typeparamref name="T"/> of the context, or null where this context has none.</summary>
    public static T? Optional<T>(this IContext? context) where T : class => context?.Services?.Get<T>();
}
