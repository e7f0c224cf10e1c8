namespace Brimvale.Framework.Core;

/// <summary>An operation that can be awaited to its end: scene operations and screen close handles.</summary>
public interface IFinishedOperation
{
    Task WaitForFinish();
}
