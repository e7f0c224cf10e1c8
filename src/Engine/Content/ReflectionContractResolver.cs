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

    static ReflectionContractResolver() => LeaveOutForeignConverters();

    // The library's own converters for XML nodes, data sets and tables and SQL binaries: asked whether they convert a
    // type, each names its kind of object, and that loads the XML and database assemblies (about 2.5 MB resident) into
    // a game that holds none of those.
    private static readonly string[] s_ForeignConverters = ["XmlNodeConverter", "BinaryConverter", "DataSetConverter", "DataTableConverter"];

    /// <summary>
    /// Every contract the library makes asks its built-in converters in turn; those of kinds the game never reads or
    /// writes give way to one that converts nothing. The list is the library's own: where a version of it keeps the
    /// list otherwise, it is left as it is.
    /// </summary>
    private static void LeaveOutForeignConverters()
    {
        if (typeof(DefaultContractResolver).GetField("BuiltInConverters", BindingFlags.NonPublic | BindingFlags.Static)?.GetValue(null) is not JsonConverter[] builtIn)
            return;
        for (var i = 0; i < builtIn.Length; i++)
            if (Array.IndexOf(s_ForeignConverters, builtIn[i].GetType().Name) >= 0) builtIn[i] = NoConverter.Instance;
    }

    private sealed class NoConverter : JsonConverter
    {
        public static readonly NoConverter Instance = new();

        public override bool CanConvert(Type objectType) => false;

        public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer) => throw new NotSupportedException();

        public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) => throw new NotSupportedException();
    }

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
