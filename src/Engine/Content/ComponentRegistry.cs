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
    private static readonly HashSet<System.Reflection.Assembly> s_Scanned = new();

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
        typeof(AudioSource),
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

    /// <summary>
    /// Registers every concrete component class of <paramref name="assembly"/> under its type name: what a
    /// document may create is what the assembly declares, found by one scan rather than kept in lists.
    /// </summary>
    public static void RegisterAssembly(System.Reflection.Assembly assembly)
    {
        lock (s_ByName)
            if (!s_Scanned.Add(assembly)) return;
        foreach (var t in ComponentTypesOf(assembly)) Register(t);
    }

    /// <summary>The concrete component classes of <paramref name="assembly"/>, in a stable order.</summary>
    public static IEnumerable<Type> ComponentTypesOf(System.Reflection.Assembly assembly) =>
        assembly.GetTypes()
            .Where(t => t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters && typeof(Component).IsAssignableFrom(t)
                        && !typeof(Transform).IsAssignableFrom(t) && !t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false))
            .OrderBy(t => t.FullName, StringComparer.Ordinal);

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
