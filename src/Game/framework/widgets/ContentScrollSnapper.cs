using System.Collections;
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.Framework.Widgets;

/// <summary>
/// After the player lets go of a horizontal list, waits for it to slow down and glides the item nearest to
/// this object's position into line with the view. Off until activated (a control binds <see cref="SetActive"/>).
/// </summary>
public class ContentScrollSnapper : ScriptBehaviour, IBeginDragHandler, IEndDragHandler
{
    public ScrollRect? m_ScrollRect;
    public float m_VelocityThreshold = 100;
    /// <summary>Seconds of glide per 1000 units of distance.</summary>
    public float m_TimeToScroll = 1;
    public bool m_Active;
    public List<GameObject> m_ScrollerItems = new();
    [NonSerialized] private Coroutine? m_SnapRoutine;
    [NonSerialized] private Sequence? m_Sequence;
    // Items taken from the content are taken again at each release: lists such as running offers change.
    [NonSerialized] private bool m_ItemsFromContent;

    public bool IsSnapping => m_SnapRoutine is not null;

    public void SetActive(bool active)
    {
        m_Active = active;
        if (!active) KillRunningSnap();
        else if (m_ScrollerItems.Count == 0) LoadItems();
    }

    public void ToggleActive() => SetActive(!m_Active);

    public void LoadItems()
    {
        m_ScrollerItems.Clear();
        m_ItemsFromContent = true;
        var content = m_ScrollRect != null ? m_ScrollRect.Content : null;
        if (content == null) return;
        foreach (var child in content!.Children) m_ScrollerItems.Add(child.GameObject);
    }

    public void SetItems(IEnumerable<Component> items)
    {
        m_ScrollerItems.Clear();
        m_ItemsFromContent = false;
        foreach (var item in items)
            if (item != null) m_ScrollerItems.Add(item.GameObject);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (m_Active) KillRunningSnap();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!m_Active) return;
        KillRunningSnap();
        if (m_ItemsFromContent || m_ScrollerItems.Count == 0) LoadItems();
        m_SnapRoutine = StartCoroutine(Snap());
    }

    public void KillRunningSnap()
    {
        if (m_SnapRoutine is null) return;
        m_Sequence?.Kill(false);
        StopCoroutine(m_SnapRoutine);
        m_SnapRoutine = null;
        m_Sequence = null;
    }

    /// <summary>The item nearest to this object in world space, with its distance; ties keep the earlier item.</summary>
    public (GameObject? Item, float Distance) GetNearestItem()
    {
        GameObject? nearest = null;
        var best = float.MaxValue;
        var position = Transform.Position;
        foreach (var item in m_ScrollerItems)
        {
            if (item == null) continue; // an item destroyed since the list was made
            var distance = Vector2.Distance(position, item.Transform.Position);
            if (distance < best) { best = distance; nearest = item; }
        }
        return (nearest, best);
    }

    private IEnumerator Snap()
    {
        var scroll = m_ScrollRect!;
        while (Math.Abs(scroll.Velocity.X) > m_VelocityThreshold) yield return null;
        scroll.StopMovement();
        var (item, distance) = GetNearestItem();
        var content = scroll.Content;
        if (item is null || content == null)
        {
            m_SnapRoutine = null;
            yield break;
        }
        World.Canvases.UpdateCanvases();
        var viewportX = scroll.ViewRect.LocalPosition.X;
        var itemX = item.Transform.LocalPosition.X;
        m_Sequence?.Kill(false);
        var sequence = m_Sequence = World.Tweens.Sequence();
        sequence.Append(content!.Transform.MoveLocalTo(new Vector2(-(viewportX + itemX), 0), distance / 1000f * m_TimeToScroll).SetEase(Ease.OutQuad));
        sequence.Play();
        while (sequence.IsActive) yield return null;
        m_SnapRoutine = null;
        m_Sequence = null;
    }
}
