using System.Reflection;
using System.Runtime.ExceptionServices;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Brimvale.Engine;

/// <summary>
/// The JSON contracts every reader and writer of the game's files starts from: members are read and written and
/// objects made by plain reflection. The library's default compiles a delegate for each member and type first,
/// which costs a start that reads most members once far more than it gains, and keeps the code in memory.
/// </summary>
public class ReflectionContractResolver : DefaultContractResolver
{
    public static readonly ReflectionContractResolver Instance = new();

    /// <summary>
    /// Settings that read and write through <see cref="Instance"/>, otherwise the library's defaults, except that an
    /// enumeration reads only as one of its members (it is written as the library writes it).
    /// </summary>
    public static JsonSerializerSettings Settings() => new() { ContractResolver = Instance, Converters = { new DefinedEnumConverter(writesNames: false) } };

    protected override IValueProvider CreateMemberValueProvider(MemberInfo member) => new ReflectionValueProvider(member);

    protected override JsonObjectContract CreateObjectContract(Type objectType)
    {
        var contract = base.CreateObjectContract(objectType);
        if (contract.DefaultCreator is not null) contract.DefaultCreator = () => Create(objectType);
        return contract;
    }

    /// <summary>What the constructor throws comes out as itself, not wrapped by the reflection call.</summary>
    protected static object Create(Type type)
    {
        try { return Activator.CreateInstance(type, nonPublic: true)!; }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }
}
