namespace Brimvale.Framework.Core;

/// <summary>A service that one part of the game needs is not in its context: the start stops here, naming both.</summary>
public sealed class MissingServiceException(Type service, Type neededBy)
    : InvalidOperationException($"{neededBy.Name} needs the service {service.Name}, which its context does not have")
{
    public Type Service { get; } = service;
    public Type NeededBy { get; } = neededBy;
}

/// <summary>
/// Look-ups of what a part of the game cannot do without. <c>context.Services?.Get&lt;T&gt;()</c> stays for what is
/// optional (and says so where it is looked up); what is needed is asked for with <see cref="Need{T}"/>, which fails
/// at once instead of playing on without it.
/// </summary>
public static class Needs
{
    /// <summary>The service <typeparamref name="T"/> of the context; throws naming it and <paramref name="neededBy"/> when it is missing.</summary>
    public static T Need<T>(this IContext context, object neededBy) where T : class =>
        context.Services?.Get<T>() ?? throw new MissingServiceException(typeof(T), neededBy.GetType());
}
