using System.Reflection;
using Brimvale.Framework.Values;

namespace Brimvale.Framework.Settings;

/// <summary>
/// Marks a settings reference that content may leave empty. Without a condition it is always optional;
/// with <see cref="RequiredWhen"/> it must be set whenever that field or property of the same object holds
/// <see cref="Value"/> (for example a close scenery that is needed only when the scenery has one).
/// The settings validator reports every other empty reference.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class OptionalReferenceAttribute : Attribute
{
    public OptionalReferenceAttribute() { }

    public OptionalReferenceAttribute(string requiredWhen, object value)
    {
        RequiredWhen = requiredWhen;
        Value = value;
    }

    public string? RequiredWhen { get; }
    public object? Value { get; }

    /// <summary>Whether an empty reference in this field of <paramref name="owner"/> is allowed.</summary>
    public bool AllowsEmpty(object owner)
    {
        if (RequiredWhen is null) return true;
        var type = owner.GetType();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        object? actual = type.GetField(RequiredWhen, flags)?.GetValue(owner) ?? type.GetProperty(RequiredWhen, flags)?.GetValue(owner);
        if (actual is CBool protectedFlag) actual = protectedFlag.Get();
        return !Equals(actual, Value);
    }
}
