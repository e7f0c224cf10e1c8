using Brimvale.Engine;

namespace Brimvale.Framework.Core;

/// <summary>
/// Lets a saved type prepare its fields before it is written and rebuild derived state after it is read.
/// The same callbacks run when the type is read from a content document.
/// </summary>
public interface ISerializationCallbacks : ISerializationCallbackReceiver
{
}
