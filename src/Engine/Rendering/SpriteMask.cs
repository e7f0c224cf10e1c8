using System.Numerics;

namespace Brimvale.Engine;

/// <summary>How a sprite renderer reacts to sprite masks.</summary>
public enum SpriteMaskInteraction { None, VisibleInsideMask, VisibleOutsideMask }

/// <summary>
/// A world-space masking shape: the rectangle of its sprite (or of <see cref="Size"/> around the object when it
/// has none) under its transform. Sprite renderers with a mask interaction show only inside, or only outside,
/// the enabled masks. The board puts one over each hole and over the row above its top.
/// </summary>
public sealed class SpriteMask : Behaviour
{
    [NotCopied] private List<SpriteMask>? m_Joined;

    public Sprite? Sprite { get; set; }

    /// <summary>Size in world units when there is no sprite (centred on the object).</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>The enabled masks of <paramref name="world"/>.</summary>
    public static IReadOnlyList<SpriteMask> ActiveOf(World world) => world.Enabled<SpriteMask>();

    protected override void OnEnable()
    {
        m_Joined = World.Enabled<SpriteMask>();
        if (!m_Joined.Contains(this)) m_Joined.Add(this);
        // The cutting buffer is made with the first mask (a level's board), not at the first sprite drawn across one.
        SpriteRenderer.PrepareMaskCuts();
    }

    protected override void OnDisable() => m_Joined?.Remove(this);

    protected override void OnDestroy() => m_Joined?.Remove(this);

    public Rect LocalBounds => Sprite?.LocalBounds ?? new Rect(-Size.X / 2, -Size.Y / 2, Size.X, Size.Y);

    /// <summary>Writes the mask's corners in world space, counter-clockwise, into four places.</summary>
    public void WorldCorners(Span<Vector2> corners)
    {
        var r = LocalBounds;
        var m = Transform.LocalToWorld;
        corners[0] = Vector2.Transform(r.Min, m);
        corners[1] = Vector2.Transform(new(r.XMax, r.Y), m);
        corners[2] = Vector2.Transform(r.Max, m);
        corners[3] = Vector2.Transform(new(r.X, r.YMax), m);
    }

    /// <summary>The mask's corners in world space, counter-clockwise.</summary>
    public Vector2[] WorldCorners()
    {
        var r = LocalBounds;
        var m = Transform.LocalToWorld;
        return [Vector2.Transform(r.Min, m), Vector2.Transform(new(r.XMax, r.Y), m), Vector2.Transform(r.Max, m), Vector2.Transform(new(r.X, r.YMax), m)];
    }
}
