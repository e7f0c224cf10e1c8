using Brimvale.Engine.UI;

namespace Brimvale.Engine;

/// <summary>
/// The component types a content document may create, by name. Only registered types can be built from a
/// document, so a file can never make the loader instantiate an arbitrary class. The engine registers its
/// own components below; the game registers its components at start-up.
/// </summary>
public static class ComponentRegistry
{
    private static readonly Dictionary<string, Type> s_ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, string> s_ByType = new();

    // Engine components that documents may use. Engine subsystems add their concrete component types here.
    private static readonly Type[] s_EngineComponents =
    [
        typeof(Animation), typeof(Animator), typeof(ParticleSystem),
        typeof(Canvas), typeof(CanvasScaler), typeof(CanvasGroup), typeof(GraphicRaycaster), typeof(Physics2DRaycaster), typeof(EventSystem),
        typeof(Image), typeof(RawImage), typeof(ParticleGraphic), typeof(Text), typeof(SdfText), typeof(Mask), typeof(RectMask2D),
        typeof(Selectable), typeof(Button), typeof(Toggle), typeof(ToggleGroup), typeof(Slider), typeof(ScrollRect),
        typeof(HorizontalLayoutGroup), typeof(VerticalLayoutGroup), typeof(GridLayoutGroup), typeof(LayoutElement), typeof(ContentSizeFitter),
        typeof(Dropdown),
        typeof(Camera), typeof(SpriteRenderer), typeof(SpriteMask), typeof(WorldText), typeof(BoxCollider2D), typeof(CircleCollider2D),
    ];

    static ComponentRegistry()
    {
        foreach (var t in s_EngineComponents) Register(t);
    }

    /// <summary>Registers <typeparamref name="T"/> under its type name (or <paramref name="name"/>).</summary>
    public static void Register<T>(string? name = null) where T : Component => Register(typeof(T), name);

    public static void Register(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
            throw new ArgumentException($"{type.FullName} is not a concrete component type");
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("Transforms are part of every object; documents set them with \"transform\" or \"rectTransform\"");
        name ??= type.Name;
        lock (s_ByName)
        {
            if (s_ByName.TryGetValue(name, out var existing))
            {
                if (existing == type) return;
                throw new ArgumentException($"Component name '{name}' is already registered for {existing.FullName}; register {type.FullName} under another name");
            }
            s_ByName[name] = type;
            s_ByType.TryAdd(type, name);
        }
    }

    public static void RegisterAll(params Type[] types)
    {
        foreach (var t in types) Register(t);
    }

    public static bool TryResolve(string name, out Type type)
    {
        lock (s_ByName) return s_ByName.TryGetValue(name, out type!);
    }

    /// <summary>The name a document uses for <paramref name="type"/>, or null when it is not registered.</summary>
    public static string? NameOf(Type type)
    {
        lock (s_ByName) return s_ByType.GetValueOrDefault(type);
    }

    public static bool IsRegistered(Type type) => NameOf(type) is not null;
}
