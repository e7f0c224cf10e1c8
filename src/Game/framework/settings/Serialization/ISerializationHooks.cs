namespace Brimvale.Framework.Settings;

/// <summary>
/// Called by the content serialiser around an object's fields: before they are written and after they
/// were read. Protected values encipher and decipher themselves here; settings objects decode their Guid.
/// </summary>
public interface ISerializationHooks
{
    void OnBeforeSerialize();
    void OnAfterDeserialize();
}
