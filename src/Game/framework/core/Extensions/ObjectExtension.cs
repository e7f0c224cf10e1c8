using Brimvale.Engine;

namespace Brimvale.Framework.Core;

/// <summary>Treats a destroyed engine object as missing, and destroys only what is still there.</summary>
public static class ObjectExtension
{
    // A destroyed engine object equals null through its own equality.
    public static bool IsNullObject<T>(this T? value) where T : class => value is null || value.Equals(null);

    public static bool IsValidObject<T>(this T? value) where T : class => !value.IsNullObject();

    public static T? SafeObject<T>(this T? value) where T : class => value.IsNullObject() ? null : value;

    public static void DestroySaveGO(this Component? component)
    {
        if (component.IsNullObject() || component!.GameObject.IsNullObject()) return;
        EngineObject.Destroy(component.GameObject);
    }

    public static void DestroySaveGO(this GameObject? gameObject)
    {
        if (gameObject.IsValidObject()) EngineObject.Destroy(gameObject);
    }

    public static void DestroySaveComponent(this Component? component)
    {
        if (component.IsValidObject()) EngineObject.Destroy(component);
    }

    public static void DestroySaveObject(this EngineObject? engineObject)
    {
        if (engineObject.IsValidObject()) EngineObject.Destroy(engineObject);
    }
}
