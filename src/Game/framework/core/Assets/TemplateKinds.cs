namespace Brimvale.Framework.Core;

/// <summary>The kinds of template a reference field may name; each lives in its own content folder.</summary>
public enum TemplateKind
{
    /// <summary>A prefab (prefabs/): a card, a widget, an overlay copied into a screen or a scene.</summary>
    Prefab,

    /// <summary>A screen template (screens/): a document whose root holds a ScreenView.</summary>
    Screen,
}

/// <summary>
/// Marks an asset reference field that names a template of one kind. A screen given a prefab stops the game
/// when the screen is first shown, and a card given a screen builds a whole screen into a list; validation
/// reports either with the file and the field.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TemplateAttribute(TemplateKind kind) : Attribute
{
    public TemplateKind Kind => kind;
}

public static class TemplateKinds
{
    private static readonly (string Folder, string Name)[] s_Kinds =
    [
        ("prefabs/", "a prefab"), ("screens/", "a screen template"), ("scenes/", "a scene"), ("sprites/", "a sprite"), ("sounds/", "a sound"),
    ];

    public static string Folder(TemplateKind kind) => kind == TemplateKind.Screen ? "screens/" : "prefabs/";

    /// <summary>Why <paramref name="path"/> is not a template of <paramref name="kind"/>, or null when it is one.</summary>
    public static string? Fault(string path, TemplateKind kind)
    {
        var normal = path.Replace('\\', '/').TrimStart('/');
        if (normal.StartsWith(Folder(kind), StringComparison.Ordinal)) return null;
        var what = s_Kinds.FirstOrDefault(k => normal.StartsWith(k.Folder, StringComparison.Ordinal)).Name ?? "no template";
        var wanted = s_Kinds.First(k => k.Folder == Folder(kind)).Name;
        return $"\"{path}\" is {what}, not {wanted} (a document in {Folder(kind)})";
    }
}
