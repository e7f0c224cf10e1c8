namespace Brimvale.Framework.Core;

/// <summary>A bag of typed parameters handed to a scene or screen; a delivered object is found under its own class too.</summary>
public class RuntimeDataDelivery : DependencyLocator<object>
{
    public RuntimeDataDelivery() : base(true) { }
}
