using System.Text;
using Brimvale.Engine;

namespace Brimvale.Framework.Core;

/// <summary>
/// The readable path of an object for messages: the scene name, then the names from the root down, and an
/// optional sub name, joined by "/" (MainScene/Canvas/Panel/Label/TextHandler).
/// </summary>
public static class TransformExtension
{
    private static StringBuilder? m_StringBuilder;

    /// <summary>The shared builder, emptied. Name paths are not re-entrant; nothing they call comes back here.</summary>
    public static StringBuilder GetStringBuilder()
    {
        m_StringBuilder ??= new StringBuilder(256);
        m_StringBuilder.Clear();
        return m_StringBuilder;
    }

    public static string GetNamePath(this Transform? transform, string? subName = null)
    {
        if (transform.IsNullObject()) return "";
        var builder = GetStringBuilder();
        for (var t = transform; t is not null; t = t.Parent)
        {
            builder.Insert(0, t.GameObject.Name);
            builder.Insert(0, '/');
        }
        builder.Insert(0, transform!.GameObject.Scene.Name);
        if (!string.IsNullOrWhiteSpace(subName)) builder.Append('/').Append(subName);
        return builder.ToString();
    }
}

public static class ComponentExtension
{
    /// <summary>The component's object path with the component's class name last; empty for a missing component.</summary>
    public static string GetNamePath(this Component? component)
    {
        if (component.IsNullObject()) return "";
        return component!.Transform.GetNamePath(component.GetType().Name);
    }
}

public static class EngineObjectExtension
{
    /// <summary>The object's path; empty for a missing or destroyed object.</summary>
    public static string GetNamePath(this EngineObject? engineObject) => engineObject switch
    {
        null => "",
        { IsDestroyed: true } => "",
        GameObject go => go.Transform.GetNamePath(""),
        Component c => c.Transform.GetNamePath(""),
        _ => engineObject.Name,
    };
}
