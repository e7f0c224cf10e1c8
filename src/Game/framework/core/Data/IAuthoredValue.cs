namespace Brimvale.Framework.Core;

/// <summary>
/// A value of authored data that can tell, beyond its form, whether the game can use it (a text's term that the
/// language tables must hold). Validation asks every such value in the settings it reads.
/// </summary>
public interface IAuthoredValue
{
    /// <summary>What is wrong with the value for the content at <c>Application.ContentPath</c>, or null.</summary>
    string? Fault();
}
