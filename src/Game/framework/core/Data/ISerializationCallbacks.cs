namespace Brimvale.Framework.Core;

/// <summary>Lets a saved type prepare its fields before it is written and rebuild derived state after it is read.</summary>
public interface ISerializationCallbacks
{
    void OnBeforeSerialize();
    void OnAfterDeserialize();
}
